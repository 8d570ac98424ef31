namespace Hearth.Net;

// Reading a local file (a plain path or a "file://" URL).
public sealed partial class WebRequest
{
    private async Task RunFileAsync(string path)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        if (_timeout > 0) deadline.CancelAfter(TimeSpan.FromSeconds(_timeout));
        try
        {
            if (Directory.Exists(path))
            {
                Finish(WebRequestResult.ConnectionError, $"Cannot read '{path}': it is a folder, not a file.", null);
                return;
            }
            // A file handle without a stream: the bytes go straight into an array of the file's size,
            // so many small reads (bundles, version files) allocate no transfer buffer at all.
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.Asynchronous);
            long length = RandomAccess.GetLength(file);
            if (LimitError(length) is { } tooLarge) { Finish(WebRequestResult.DataProcessingError, tooLarge, null); return; }
            if (length > Array.MaxLength) { Finish(WebRequestResult.DataProcessingError, "The file is larger than 2 GB.", null); return; }

            // Streaming mode hands the bytes to the caller's stream and holds none.
            byte[]? data = _bodyStream != null ? null : new byte[length];
            long done = await ReadFileBodyAsync(file, length, data, deadline.Token).ConfigureAwait(false);
            if (done != length)
            {
                Finish(WebRequestResult.ConnectionError, $"The file '{path}' ended after {done} of {length} bytes.", null);
                return;
            }
            Finish(WebRequestResult.Success, null, data);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            Finish(WebRequestResult.ConnectionError, "Request aborted", null);
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError, "Request timeout", null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Finish(WebRequestResult.ConnectionError, $"Cannot read '{path}': the file does not exist.", null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Finish(WebRequestResult.ConnectionError, $"Cannot read '{path}': {e.Message}", null);
        }
    }

    // Reads up to the file's length, one buffer's worth at a time so that a large file reports
    // progress as it goes: straight into data, or (streaming mode) through a pooled buffer into the
    // caller's stream. Gives how many bytes there were: fewer than the length when the file ended early.
    private async Task<long> ReadFileBodyAsync(Microsoft.Win32.SafeHandles.SafeFileHandle file, long length, byte[]? data, CancellationToken token)
    {
        byte[]? chunk = data == null ? System.Buffers.ArrayPool<byte>.Shared.Rent(BufferSize) : null;
        try
        {
            long done = 0;
            ReportProgress(0, length);
            while (done < length)
            {
                int size = (int)Math.Min(BufferSize, length - done);
                var part = data != null ? data.AsMemory((int)done, size) : chunk.AsMemory(0, size);
                int read = await RandomAccess.ReadAsync(file, part, done, token).ConfigureAwait(false);
                if (read == 0) break;
                if (chunk != null) _bodyStream!.Write(chunk, 0, read);
                done += read;
                ReportProgress(done, length);
            }
            return done;
        }
        finally
        {
            if (chunk != null) System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
        }
    }
}
