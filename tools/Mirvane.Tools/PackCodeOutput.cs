using Mirvane.Core;

namespace Mirvane.Tools;

/// <summary>How pack-code names and writes its outputs.</summary>
internal static class PackCodeOutput
{
    /// <summary>"X.bytes" → "X.pdb.bytes"; any other name gets ".pdb.bytes" appended.</summary>
    public static string DefaultPdbOutput(string output)
    {
        const string bytes = ".bytes";
        string stem = output.EndsWith(bytes, StringComparison.Ordinal) ? output[..^bytes.Length] : output;
        return stem + ".pdb" + bytes;
    }

    /// <summary>
    /// Writes through a temporary file beside the target and moves it into place, so a reader (or a
    /// bundle build) never sees half a package, and a failed write leaves the old file intact.
    /// </summary>
    public static void WriteAtomically(string path, byte[] content) => FileWriteError.Guard(path, () =>
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + "." + Environment.ProcessId + ".tmp";
        try
        {
            File.WriteAllBytes(temp, content);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    });
}
