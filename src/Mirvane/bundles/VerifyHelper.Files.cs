using System.Buffers;
using Hearth.Async;
using Microsoft.Win32.SafeHandles;
using Hearth.Net;

namespace Mirvane.Bundles;

/// <summary>
/// The one place where the bytes of package files are touched: whole-file reads through the engine's
/// web request (local paths, "file://" URLs and the shipped folder alike), the bundle cipher and the
/// file CRC the package manifests record.
/// </summary>
public static partial class VerifyHelper
{
    /// <summary>Reads the whole file at <paramref name="filePath"/> (no time-out) and returns its CRC; 0 when the read does not succeed.</summary>
    public static async HTask<uint> GetFileCRC32(string filePath)
    {
        byte[]? data = await ReadAsync(filePath, null, null);
        return data == null ? 0u : GetCRC32(data);
    }

    /// <summary>
    /// Reads the whole file without blocking and deciphers it in place when a key is given; none when
    /// the read does not succeed. With <paramref name="loadProgress"/> the running request can be followed.
    /// </summary>
    public static HTask<byte[]?> GetDecryptDataAsync(string filePath, WebLoadProgress? loadProgress = null, char[]? secretKey = null) =>
        ReadAsync(filePath, loadProgress, secretKey);

    /// <summary>The same as <see cref="GetDecryptDataAsync"/>, blocking the calling thread until the read is done.</summary>
    public static byte[]? GetDecryptData(string filePath, char[]? secretKey = null)
    {
        if (BundleRuntimeInfo.LocalPathOf(filePath) is { } local)
        {
            byte[]? bytes = ReadLocalFile(local);
            if (bytes != null && secretKey != null) ApplyCipher(bytes, secretKey);
            return bytes;
        }
        using var request = WebRequest.Get(filePath);
        request.timeout = 0;
        // Holds this thread until the request is done; a local file is read on this very thread.
        request.SendWebRequestBlocking();
        if (request.result != WebRequestResult.Success) return null;
        byte[] data = request.downloadHandler.data ?? [];
        if (secretKey != null) ApplyCipher(data, secretKey);
        return data;
    }

    // A local file read as plainly as a program can: one handle, one array of the file's size, no
    // request, operation or completion around it. On a small bundle those cost as much as the read.
    // None when the file cannot be read (the caller says which file).
    private static byte[]? ReadLocalFile(string path)
    {
        try
        {
            using var file = OpenLocal(path, out int length);
            if (file == null) return null;
            var data = new byte[length];
            return ReadFully(file, data) ? data : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // A file that fits this buffer is read in one call and needs no size query: a regular file's
    // read comes back short only at the file's end. Larger files are asked their size.
    private const int FirstReadSize = 64 * 1024;

    /// <summary>
    /// Reads a whole local file into a buffer rented from <see cref="ArrayPool{T}.Shared"/> and
    /// deciphers it there when a key is given; the file's bytes are the first <paramref name="length"/>
    /// of <paramref name="buffer"/>, and the caller returns the buffer to the pool. False (nothing
    /// rented) when the file cannot be read. For bytes that are only looked at once, such as a
    /// bundle that copies out what it keeps: the read then allocates nothing of the file's size.
    /// A file that changes while it is read can come back cut or mixed; a bundle refuses such bytes.
    /// </summary>
    internal static bool TryReadLocalPooled(string path, char[]? secretKey, out byte[] buffer, out int length)
    {
        buffer = [];
        length = 0;
        byte[]? rented = null;
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            rented = ArrayPool<byte>.Shared.Rent(FirstReadSize);
            int done = RandomAccess.Read(file, rented, 0);
            if (done == rented.Length)
            {
                long size = RandomAccess.GetLength(file);
                if (size > Array.MaxLength) throw new IOException("The file is too large to be read whole.");
                if (size > done)
                {
                    var whole = ArrayPool<byte>.Shared.Rent((int)size);
                    rented.AsSpan(0, done).CopyTo(whole);
                    ArrayPool<byte>.Shared.Return(rented);
                    rented = whole;
                    if (!ReadFully(file, rented.AsSpan(done, (int)size - done), done)) throw new IOException("The file ended before its size.");
                    done = (int)size;
                }
            }
            if (secretKey != null) ApplyCipher(rented.AsSpan(0, done), secretKey);
            (buffer, length) = (rented, done);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (rented != null) ArrayPool<byte>.Shared.Return(rented);
            return false;
        }
    }

    // The open file and its length; none for a file too large for one array.
    private static SafeFileHandle? OpenLocal(string path, out int length)
    {
        var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long size = RandomAccess.GetLength(file);
        if (size > Array.MaxLength)
        {
            file.Dispose();
            length = 0;
            return null;
        }
        length = (int)size;
        return file;
    }

    /// <summary>Fills <paramref name="into"/> from <paramref name="offset"/> of the file on; false when the file ends first (it shrank after its size was taken).</summary>
    internal static bool ReadFully(SafeFileHandle file, Span<byte> into, long offset = 0)
    {
        int done = 0;
        while (done < into.Length)
        {
            int read = RandomAccess.Read(file, into[done..], offset + done);
            if (read == 0) return false;
            done += read;
        }
        return true;
    }

    // The whole file, deciphered in place when a key is given; none when the read does not succeed.
    private static async HTask<byte[]?> ReadAsync(string filePath, WebLoadProgress? loadProgress, char[]? secretKey)
    {
        using var request = WebRequest.Get(filePath);
        request.timeout = 0;
        var operation = request.SendWebRequest();
        if (loadProgress != null) loadProgress.WeqOperation = operation;
        await operation;
        if (request.result != WebRequestResult.Success) return null;
        byte[] data = request.downloadHandler.data ?? [];
        if (secretKey != null) ApplyCipher(data, secretKey);
        return data;
    }
}
