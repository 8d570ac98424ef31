using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace Hearth.Net;

// The HTTP transfer, over one client shared by every request.
public sealed partial class WebRequest
{
    private const int BufferSize = 64 * 1024;

    // One client for the process: connections are pooled and reused, and recycled now and then so
    // that DNS changes are seen. Time-outs are per request (below), so the client has none.
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 16,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private async Task RunHttpAsync(Uri uri)
    {
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        if (_timeout > 0) whole.CancelAfter(TimeSpan.FromSeconds(_timeout));
        // The idle limit is re-armed whenever something arrives; CancelAfter on a live source moves it.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(whole.Token);
        void StillAlive() { if (_idleTimeout > 0) deadline.CancelAfter(TimeSpan.FromSeconds(_idleTimeout)); }
        StillAlive();
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            if (_requestHeaders != null)
                foreach (var (name, value) in _requestHeaders)
                    if (!message.Headers.TryAddWithoutValidation(name, value))
                        message.Content?.Headers.TryAddWithoutValidation(name, value);

            using var response = await s_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            StillAlive();
            Interlocked.Exchange(ref _responseCode, (long)response.StatusCode);
            Volatile.Write(ref _responseHeaders, CollectHeaders(response));

            long? length = response.Content.Headers.ContentLength;
            if (length is { } declared && LimitError(declared) is { } tooLarge)
            {
                Finish(WebRequestResult.DataProcessingError, tooLarge, null);
                return;
            }

            var (body, failure) = await ReadBodyAsync(response, length, StillAlive, deadline.Token).ConfigureAwait(false);
            if (failure != null) { Finish(failure.Value.Result, failure.Value.Error, null); return; }

            int status = (int)response.StatusCode;
            if (status >= 400)
                Finish(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd(), body);
            else
                Finish(WebRequestResult.Success, null, body);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            Finish(WebRequestResult.ConnectionError, "Request aborted", null);
        }
        catch (OperationCanceledException) when (!whole.IsCancellationRequested)
        {
            Finish(WebRequestResult.ConnectionError, $"Request timeout: nothing arrived for {_idleTimeout} s", null);
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError, "Request timeout", null);
        }
        catch (HttpRequestException e)
        {
            Finish(WebRequestResult.ConnectionError, e.Message, null);
        }
        catch (IOException e)
        {
            Finish(WebRequestResult.ConnectionError, "The connection broke before the whole response arrived: " + e.Message, null);
        }
    }

    private async Task<(byte[]? Body, (WebRequestResult Result, string Error)? Failure)> ReadBodyAsync(
        HttpResponseMessage response, long? length, Action stillAlive, CancellationToken token)
    {
        var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // An abort from the main thread can resume this method there; nothing here may wait for it.
        await using var disposeStream = stream.ConfigureAwait(false);
        // Pre-size from the declared length, but never trust it for more than one buffer's worth
        // up front: a lying header must not make us allocate gigabytes. In streaming mode the
        // caller's stream takes the bytes and nothing is held.
        var sink = _bodyStream;
        var buffer = sink != null ? null : new MemoryStream(length is > 0 and <= BufferSize * 16 ? (int)length.Value : BufferSize);
        // The transfer buffer is pooled: each request would otherwise allocate a fresh 64 KiB one.
        var chunk = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            long received = 0, expected = length ?? -1;
            ReportProgress(0, expected);
            while (true)
            {
                int read = await stream.ReadAsync(chunk.AsMemory(0, BufferSize), token).ConfigureAwait(false);
                if (read == 0) break;
                stillAlive();
                received += read;
                if (LimitError(received) is { } tooLarge) return (null, (WebRequestResult.DataProcessingError, tooLarge));
                if (received > int.MaxValue) return (null, (WebRequestResult.DataProcessingError, "The response body is larger than 2 GB."));
                if (sink != null) sink.Write(chunk, 0, read);
                else buffer!.Write(chunk, 0, read);
                ReportProgress(received, expected);
            }
            if (length is { } declared && received != declared)
                return (null, (WebRequestResult.ConnectionError, $"The response ended after {received} of {declared} bytes."));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        // A body of its declared length filled the stream's own array exactly: hand that over without a copy.
        if (buffer == null) return (null, null);
        return (buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray(), null);
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            headers[name] = string.Join(", ", values);
        return headers;
    }
}
