using System.Buffers;
using Microsoft.Win32.SafeHandles;

namespace Hearth.Net;

// Reading a local file (a plain path or a "file://" URL).
public sealed partial class WebRequest
{
    // The whole read of a local file, on whichever thread runs the request: a worker after
    // SendWebRequest, the caller itself after SendWebRequestBlocking. Plain blocking reads: a local
    // file is read as fast as it can be, and an asynchronous read would only hand each piece to yet
    // another worker. The time-out and an abort are looked at between pieces.
    private void RunFile(string path)
    {
        long started = Environment.TickCount64;
        try
        {
            // A file handle without a stream: the bytes go straight into an array of the file's size,
            // so many small reads (bundles, version files) allocate no transfer buffer at all.
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = RandomAccess.GetLength(file);
            if (LimitError(length) is { } tooLarge) { Finish(WebRequestResult.DataProcessingError, tooLarge, null); return; }
            if (length > Array.MaxLength) { Finish(WebRequestResult.DataProcessingError, "The file is larger than 2 GB.", null); return; }

            byte[]? data = _bodyStream == null ? new byte[length] : null;
            byte[]? chunk = data == null ? ArrayPool<byte>.Shared.Rent(BufferSize) : null;
            try
            {
                ReportProgress(0, length);
                long done = 0;
                while (done < length)
                {
                    if (Interrupted(started) is { } why) { Finish(WebRequestResult.ConnectionError, why, null); return; }
                    // Pieces of one buffer's worth, so that a large file reports progress as it goes.
                    int piece = (int)Math.Min(BufferSize, length - done);
                    int read = ReadPiece(file, data, chunk, done, piece);
                    if (read == 0) break;
                    done += read;
                    ReportProgress(done, length);
                }
                if (done != length)
                {
                    Finish(WebRequestResult.ConnectionError, $"The file '{path}' ended after {done} of {length} bytes.", null);
                    return;
                }
                Finish(WebRequestResult.Success, null, data);
            }
            finally
            {
                if (chunk != null) ArrayPool<byte>.Shared.Return(chunk);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Finish(WebRequestResult.ConnectionError, FileError(path, e), null);
        }
    }

    // Reads one piece into the body array, or (streaming mode) through the chunk into the caller's stream.
    private int ReadPiece(SafeFileHandle file, byte[]? data, byte[]? chunk, long offset, int count)
    {
        if (data != null) return RandomAccess.Read(file, data.AsSpan((int)offset, count), offset);
        int read = RandomAccess.Read(file, chunk.AsSpan(0, count), offset);
        _bodyStream!.Write(chunk!, 0, read);
        return read;
    }

    private string? Interrupted(long started)
    {
        if (_abort.IsCancellationRequested) return "Request aborted";
        if (_timeout > 0 && Environment.TickCount64 - started > _timeout * 1000L) return "Request timeout";
        return null;
    }

    // What a failed local read says. A folder is found out only once opening it has failed, so the
    // common read of a file costs no extra look-up.
    private static string FileError(string path, Exception e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException) return $"Cannot read '{path}': the file does not exist.";
        if (Directory.Exists(path)) return $"Cannot read '{path}': it is a folder, not a file.";
        return $"Cannot read '{path}': {e.Message}";
    }
}
