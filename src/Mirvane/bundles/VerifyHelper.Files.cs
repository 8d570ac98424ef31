using Hearth.Async;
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
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = RandomAccess.GetLength(file);
            if (length > Array.MaxLength) return null;
            var data = new byte[length];
            int done = 0;
            while (done < data.Length)
            {
                int read = RandomAccess.Read(file, data.AsSpan(done), done);
                if (read == 0) return null; // the file shrank while being read
                done += read;
            }
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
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
