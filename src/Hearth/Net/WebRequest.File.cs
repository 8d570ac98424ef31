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

            if (_bodyStream != null)
            {
                await StreamFileAsync(file, path, length, deadline.Token).ConfigureAwait(false);
                return;
            }
            var data = new byte[length];
            ReportProgress(0, length);
            int done = 0;
            while (done < data.Length)
            {
                // Reads are capped at one buffer's worth so that a large file reports progress as it goes.
                var part = data.AsMemory(done, Math.Min(BufferSize, data.Length - done));
                int read = await RandomAccess.ReadAsync(file, part, done, deadline.Token).ConfigureAwait(false);
                if (read == 0) break;
                done += read;
                ReportProgress(done, length);
            }
            if (done != data.Length)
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

    // Streaming mode for a local file: one pooled buffer's worth at a time into the caller's stream.
    private async Task StreamFileAsync(Microsoft.Win32.SafeHandles.SafeFileHandle file, string path, long length, CancellationToken token)
    {
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            long done = 0;
            ReportProgress(0, length);
            while (done < length)
            {
                int read = await RandomAccess.ReadAsync(file, chunk.AsMemory(0, (int)Math.Min(BufferSize, length - done)), done, token).ConfigureAwait(false);
                if (read == 0) break;
                _bodyStream!.Write(chunk, 0, read);
                done += read;
                ReportProgress(done, length);
            }
            if (done != length) Finish(WebRequestResult.ConnectionError, $"The file '{path}' ended after {done} of {length} bytes.", null);
            else Finish(WebRequestResult.Success, null, null);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
        }
    }
}
