using System.Globalization;
using Hearth.Core;

namespace Hearth.Logging;

/// <summary>
/// The handler the engine starts with: writes every message to the console (errors to standard
/// error) and, once <see cref="OpenFile"/> was called, to a log file. Safe to call from any thread.
/// </summary>
public sealed class DefaultLogHandler : ILogHandler
{
    private readonly object _gate = new();
    private StreamWriter? _file;

    /// <summary>Whether messages are echoed to the console. On by default.</summary>
    public bool WriteToConsole { get; set; } = true;

    /// <summary>The path of the log file, or null when none is open.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Raised for every message after it was written, with its severity and text. For tests and tools.</summary>
    public event Action<LogType, string>? MessageLogged;

    /// <summary>Starts appending messages to the file at <paramref name="path"/> (its folder is created).</summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
        }
    }

    /// <summary>Stops writing to the log file.</summary>
    public void CloseFile()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }

    /// <summary>
    /// Writes one message to the log file only, when one is open: for text the caller has already shown on the console
    /// its own way (a program's one-line failure on standard error), so that the file tells the same story.
    /// </summary>
    public void WriteToFile(LogType logType, string text)
    {
        lock (_gate) _file?.WriteLine(Line(logType, text));
    }

    /// <inheritdoc />
    public void LogFormat(LogType logType, EngineObject? context, string format, params object?[] args)
    {
        string text;
        try
        {
            text = args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A bad format string must not take the caller down; show what we were given.
            text = format + " " + string.Join(", ", args);
        }
        Write(logType, text);
    }

    /// <inheritdoc />
    public void LogException(Exception exception, EngineObject? context)
    {
        Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message + Environment.NewLine + exception.StackTrace);
    }

    private void Write(LogType logType, string text)
    {
        string line = Line(logType, text);
        lock (_gate)
        {
            if (WriteToConsole)
            {
                if (logType is LogType.Error or LogType.Exception or LogType.Assert) Console.Error.WriteLine(line);
                else Console.Out.WriteLine(line);
            }
            _file?.WriteLine(line);
        }
        MessageLogged?.Invoke(logType, text);
    }

    private static string Line(LogType logType, string text) => $"[{DateTime.Now:HH:mm:ss.fff}] {Label(logType)} {text}";

    private static string Label(LogType logType) => logType switch
    {
        LogType.Error => "Error",
        LogType.Assert => "Assert",
        LogType.Warning => "Warning",
        LogType.Exception => "Exception",
        _ => "Log",
    };
}
