using Hearth.Logging;

namespace Mirvane.Core;

/// <summary>
/// Whole-file reads and writes of the local file system. Failures are written to the engine's log
/// as exceptions and answered with null or false, never thrown.
/// </summary>
public static class FileMgr
{
    /// <summary>Whether a file (not a folder) exists at <paramref name="path"/>.</summary>
    public static bool HasFile(string path) => File.Exists(path);

    /// <summary>Deletes the file at <paramref name="path"/>, or the folder there with everything in it.</summary>
    public static void Delete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>The whole content of the file, or null (logged) when it cannot be read.</summary>
    public static byte[]? FileToByte(string fileUrl)
    {
        try
        {
            using var stream = new FileStream(fileUrl, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = stream.Length;
            if (length > Array.MaxLength) throw new IOException($"File too large to read whole: {fileUrl} ({length} bytes)");
            var bytes = new byte[length];
            // One logical read of the whole length; a short read would mean the file shrank under us.
            stream.ReadExactly(bytes, 0, bytes.Length);
            return bytes;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return null;
        }
    }

    /// <summary>
    /// Writes <paramref name="byteArray"/> as the whole content of the file; false (logged) on failure.
    /// Creates no folder. A null array is refused before the file is opened, so an existing file is
    /// not truncated for nothing.
    /// </summary>
    public static bool ByteToFile(byte[] byteArray, string fileName)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(byteArray);
            using var stream = new FileStream(fileName, FileMode.Create, FileAccess.Write, FileShare.None);
            stream.Write(byteArray, 0, byteArray.Length);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return false;
        }
    }
}
