namespace Mirvane.Core;

/// <summary>
/// Turns the file system's answer to a failed write into "cannot write PATH: REASON". The raw
/// messages mislead: a folder that takes no new files (such as /proc) answers "Could not find
/// file", and a missing folder on the way "Could not find a part of the path".
/// </summary>
public static class FileWriteError
{
    /// <summary>The one-line message for a failed write of <paramref name="path"/>.</summary>
    public static string Describe(string path, Exception error) => $"cannot write {path}: {Reason(path, error, folder: false)}";

    /// <summary>Whether <paramref name="error"/> is one the file system gives for a failed write.</summary>
    public static bool IsWriteError(Exception error) => error is IOException or UnauthorizedAccessException;

    /// <summary>
    /// Runs <paramref name="write"/>; a file-system failure comes back as a <see cref="FileWriteException"/>
    /// whose message is <see cref="Describe"/>'s.
    /// </summary>
    public static void Guard(string path, Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (IsWriteError(e) && e is not FileWriteException)
        {
            throw new FileWriteException(path, Describe(path, e), e);
        }
    }

    /// <summary>
    /// Checks that files can be made in <paramref name="folder"/> (created when missing) by writing
    /// and removing a small probe file; answers the failure's message, or null when it can.
    /// </summary>
    public static string? ProbeFolder(string folder) =>
        FolderProblem(folder) is { } reason ? $"cannot write {folder}: {reason}" : null;

    /// <summary>As <see cref="ProbeFolder"/>, answering only the reason.</summary>
    public static string? FolderProblem(string folder)
    {
        string probe = Path.Combine(folder, ".write-probe-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (IsWriteError(e))
        {
            return Reason(folder, e, folder: true);
        }
    }

    // Why a write failed, in words; "folder" tells that the path is meant as a folder to write into.
    private static string Reason(string path, Exception error, bool folder)
    {
        switch (error)
        {
            case FileWriteException { InnerException: { } inner }:
                return Reason(path, inner, folder);
            case UnauthorizedAccessException:
                return !folder && Directory.Exists(path) ? "a folder of that name is in the way" : "permission denied";
            case PathTooLongException:
                return "the path is too long";
            case DirectoryNotFoundException or FileNotFoundException:
                // Both come from creating a file or folder where the file system takes none.
                // Or from a file on the way where a folder should be.
                string? parent = ExistingAncestor(folder ? Path.Combine(path, "x") : path);
                if (parent != null && File.Exists(parent)) return $"{parent} is a file, not a folder";
                return parent == null ? "no folder on the way exists" : $"the folder {parent} does not accept new files or folders";
            case IOException when folder && File.Exists(path):
                return "a file of that name is in the way";
            default:
                return error.Message;
        }
    }

    // The nearest entry above the path that exists: a folder, or a file standing where one should be.
    private static string? ExistingAncestor(string path)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        while (dir != null && !Directory.Exists(dir) && !File.Exists(dir)) dir = Path.GetDirectoryName(dir);
        return dir;
    }
}
