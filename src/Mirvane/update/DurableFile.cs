using System.Runtime.InteropServices;

namespace Mirvane.Bundles;

/// <summary>
/// The commit path of the update: a file's bytes reach the disk before it is renamed into place,
/// and the folder's entry after, so a power cut leaves the old file or the new one, never a renamed
/// but empty one. <see cref="Enabled"/> exists so the cost can be measured against no flushing.
/// </summary>
public static partial class DurableFile
{
    /// <summary>Flushes files and folders on the commit path (on by default).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Pushes <paramref name="file"/>'s written bytes to the disk.</summary>
    public static void Flush(FileStream file)
    {
        if (Enabled) file.Flush(flushToDisk: true);
        else file.Flush();
    }

    /// <summary>Moves <paramref name="source"/> over <paramref name="target"/> and makes the rename durable.</summary>
    public static void Replace(string source, string target)
    {
        File.Move(source, target, overwrite: true);
        FlushFolder(Path.GetDirectoryName(target)!);
    }

    /// <summary>
    /// Makes the renames in <paramref name="folder"/> durable. Windows' file system journals its
    /// renames and offers no such call for a folder, so it is a no-op there; a folder that cannot be
    /// opened is left as it is (the rename itself has happened).
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (!Enabled || OperatingSystem.IsWindows()) return;
        int fd = open(folder, OpenReadOnly);
        if (fd < 0) return;
        try { fsync(fd); }
        finally { close(fd); }
    }

    private const int OpenReadOnly = 0; // O_RDONLY: a folder opens read-only for fsync

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
