using Hearth.Core;
using Hearth.Logging;
using Mirvane.Core;

namespace Mirvane.Player;

/// <summary>
/// The player's log file, <c>Logs/player.log</c> in the data folder, written besides the console.
/// Each run starts a new file; the previous five are kept as player.1.log (the last run) to player.5.log.
/// </summary>
public static class PlayerLogFile
{
    /// <summary>Folder of the log files inside the data folder.</summary>
    public const string FolderName = "Logs";
    /// <summary>Name of the current run's log file.</summary>
    public const string FileName = "player.log";
    /// <summary>How many earlier runs' files are kept.</summary>
    public const int KeptRuns = 5;

    /// <summary>The current log file's path under <paramref name="dataDir"/>.</summary>
    public static string PathIn(string dataDir) => Path.Combine(dataDir, FolderName, FileName);

    /// <summary>Moves the earlier files one run back and starts the log file; gives what went wrong, or null.</summary>
    public static string? TryOpen()
    {
        string current = PathIn(Application.persistentDataPath);
        try
        {
            Open(current);
            return null;
        }
        catch (Exception e) when (FileWriteError.IsWriteError(e))
        {
            return FileWriteError.Describe(current, e);
        }
    }

    private static void Open(string current)
    {
        string folder = Path.GetDirectoryName(current)!;
        Directory.CreateDirectory(folder);
        for (int run = KeptRuns; run >= 1; run--)
        {
            string older = Path.Combine(folder, $"player.{run}.log");
            string newer = run == 1 ? current : Path.Combine(folder, $"player.{run - 1}.log");
            if (!File.Exists(newer)) continue;
            File.Move(newer, older, overwrite: true);
        }
        Debug.DefaultHandler.OpenFile(current);
    }

    /// <summary>Stops writing the log file.</summary>
    public static void Close() => Debug.DefaultHandler.CloseFile();
}
