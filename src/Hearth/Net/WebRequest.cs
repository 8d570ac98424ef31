using Hearth.Async;

namespace Hearth.Net;

/// <summary>
/// A GET of an http(s) URL, a "file://" URL or a plain local path (such as a file of the player's
/// shipped folder). <see cref="SendWebRequest"/> starts the transfer on worker threads: the done flag,
/// result and progress change there, so the request finishes even while the main thread waits on it;
/// only the operation's completion event waits for the main thread. A body that arrives incomplete is
/// always an error. Dispose every request once its result is taken.
/// </summary>
public sealed partial class WebRequest : IDisposable
{
    /// <summary>The time-out, in seconds, of a request whose <see cref="timeout"/> was not set.</summary>
    public const int DefaultTimeoutSeconds = 60;

    private readonly CancellationTokenSource _abort = new();
    // Guards the hand-over between Dispose (main thread) and Finish (worker): whichever comes second frees _abort.
    private readonly object _releaseGate = new();
    private Dictionary<string, string>? _requestHeaders;
    // Set by a blocking send on the main thread, which delivers the completion itself when the read ends.
    private bool _completesInline;
    private Dictionary<string, string>? _responseHeaders;
    private WebRequestAsyncOperation? _operation;
    private int _timeout = DefaultTimeoutSeconds;
    private int _idleTimeout;
    private Stream? _bodyStream;
    private long _maxBytes;
    private volatile bool _isDone;
    private volatile bool _disposed;
    private long _received, _expected = -1;
    private WebRequestResult _result;
    private long _responseCode;
    private string? _error;

    private WebRequest(string url) => this.url = url;

    /// <summary>Makes a GET request for an http(s) URL, a "file://" URL or a local path. Nothing is sent until <see cref="SendWebRequest"/>.</summary>
    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url);
    }

    /// <summary>The URL or path given to <see cref="Get"/>.</summary>
    public string url { get; }

    /// <summary>Always "GET".</summary>
    public string method => "GET";

    /// <summary>
    /// Seconds the whole request may take before it fails with a time-out; 0 switches the limit off.
    /// Unset, it is <see cref="DefaultTimeoutSeconds"/>. Set it before sending.
    /// </summary>
    public int timeout
    {
        get => _timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent();
            _timeout = value;
        }
    }

    /// <summary>
    /// Seconds an HTTP transfer may go without receiving anything (response headers or body bytes)
    /// before it fails with a time-out; 0 (the default) switches this off. Unlike <see cref="timeout"/>
    /// it never ends a slow transfer that keeps delivering. Set it before sending.
    /// </summary>
    public int idleTimeout
    {
        get => _idleTimeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent();
            _idleTimeout = value;
        }
    }

    /// <summary>
    /// Streaming mode: when set, the body is written to this stream as it arrives (on a worker
    /// thread) instead of being held in memory, and <see cref="DownloadHandler.data"/> stays null.
    /// The stream is not closed by the request. Set it before sending.
    /// </summary>
    public Stream? downloadStream
    {
        get => _bodyStream;
        set
        {
            ThrowIfSent();
            _bodyStream = value;
        }
    }

    /// <summary>The largest body accepted, in bytes; a larger one fails the request. 0 (the default) means no limit.</summary>
    public long maxBytes
    {
        get => _maxBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent();
            _maxBytes = value;
        }
    }

    /// <summary>True once the transfer has ended, successfully or not. Safe to poll from any thread.</summary>
    public bool isDone => _isDone;

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until <see cref="isDone"/>.</summary>
    public WebRequestResult result => _isDone ? _result : WebRequestResult.InProgress;

    /// <summary>The HTTP status code; 0 when no HTTP response arrived and for local files.</summary>
    public long responseCode => Interlocked.Read(ref _responseCode);

    /// <summary>Why the request failed; null on success and while it runs.</summary>
    public string? error => _isDone ? _error : null;

    /// <summary>The downloaded body.</summary>
    public DownloadHandler downloadHandler { get; } = new();

    /// <summary>How many body bytes have arrived so far.</summary>
    public ulong downloadedBytes => (ulong)Interlocked.Read(ref _received);

    /// <summary>Download progress from 0 to 1; stays 0 while the body's length is unknown; 1 once done.</summary>
    public float downloadProgress
    {
        get
        {
            if (_isDone) return 1f;
            long expected = Interlocked.Read(ref _expected);
            if (expected <= 0) return 0f;
            return Math.Clamp((float)Interlocked.Read(ref _received) / expected, 0f, 1f);
        }
    }

    /// <summary>Sets a request header for an HTTP request. Set it before sending.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        (_requestHeaders ??= new(StringComparer.OrdinalIgnoreCase))[name] = value;
    }

    /// <summary>A header of the HTTP response, or null.</summary>
    public string? GetResponseHeader(string name)
    {
        var headers = Volatile.Read(ref _responseHeaders);
        return headers != null && headers.TryGetValue(name, out var value) ? value : null;
    }

    /// <summary>
    /// Starts the transfer. The returned operation completes on the main thread; the request's own
    /// <see cref="isDone"/> turns true on the worker thread as soon as the transfer ends.
    /// </summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        var operation = Begin();
        var target = RequestTarget.Parse(url);
        // Task.Run keeps the transfer off the caller's synchronization context, so no part of it
        // needs the main thread to run.
        Task.Run(() => RunAsync(target));
        return operation;
    }

    /// <summary>
    /// Sends the request and holds the calling thread until it is done. A local file is read on the
    /// calling thread itself, sparing the hand-over to a worker and back that dominates the read of a
    /// small file; anything else runs on worker threads while the caller waits. The operation's
    /// completion event is delivered on the main thread: before this returns when called there (the
    /// request is done and nothing else waits on the main thread), else later as usual.
    /// </summary>
    public WebRequestAsyncOperation SendWebRequestBlocking()
    {
        var operation = Begin();
        var target = RequestTarget.Parse(url);
        if (target.Kind == RequestTargetKind.File)
        {
            _completesInline = MainThread.IsMainThread;
            try { RunFile(target.LocalPath!); }
            catch (Exception e) { Finish(WebRequestResult.ConnectionError, e.Message, null); }
            if (_completesInline) operation.DeliverCompletion();
            return operation;
        }
        Task.Run(() => RunAsync(target));
        // Yield to the workers without the 1 ms sleeps a default spin falls back to.
        var spinner = new SpinWait();
        while (!_isDone) spinner.SpinOnce(sleep1Threshold: -1);
        return operation;
    }

    private WebRequestAsyncOperation Begin()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation != null) throw new InvalidOperationException("The web request has already been sent.");
        _operation = new WebRequestAsyncOperation(this);
        return _operation;
    }

    /// <summary>Stops a running request; it ends with a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (_isDone) return;
        try { _abort.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Releases the request: a running transfer is aborted and the response is let go.</summary>
    public void Dispose()
    {
        bool release;
        lock (_releaseGate)
        {
            if (_disposed) return;
            _disposed = true;
            // A running transfer still uses the abort source; Finish frees it once the transfer ends.
            release = _operation == null || _isDone;
        }
        Abort();
        if (release) _abort.Dispose();
    }

    /// <summary>Percent-encodes a URL path segment: every character but A–Z, a–z, 0–9, "-", ".", "_" and "~" as UTF-8 "%XX".</summary>
    public static string EscapeURL(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return Uri.EscapeDataString(s);
    }

    /// <summary>Decodes "%XX" escapes.</summary>
    public static string UnEscapeURL(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return Uri.UnescapeDataString(s);
    }

    private async Task RunAsync(RequestTarget target)
    {
        try
        {
            switch (target.Kind)
            {
                case RequestTargetKind.Http: await RunHttpAsync(target.Uri!).ConfigureAwait(false); break;
                case RequestTargetKind.File: RunFile(target.LocalPath!); break;
                default: Finish(WebRequestResult.ConnectionError, target.Error, null); break;
            }
        }
        catch (Exception e)
        {
            // Every failure must still end the request, or a waiting caller would wait forever.
            Finish(WebRequestResult.ConnectionError, e.Message, null);
        }
    }

    private void ReportProgress(long received, long expected)
    {
        Interlocked.Exchange(ref _expected, expected);
        Interlocked.Exchange(ref _received, received);
        if (expected > 0) _operation?.SetProgress((float)received / expected);
    }

    private void Finish(WebRequestResult result, string? error, byte[]? body)
    {
        if (_isDone) return;
        _result = result;
        _error = result == WebRequestResult.Success ? null : error ?? result.ToString();
        downloadHandler.SetData(body);
        bool release;
        lock (_releaseGate)
        {
            _isDone = true;
            release = _disposed;
        }
        if (!_completesInline) MainThread.Post(_operation!.DeliverCompletion);
        if (release) _abort.Dispose();
    }

    private string? LimitError(long length) =>
        _maxBytes > 0 && length > _maxBytes ? $"The response body exceeds the limit of {_maxBytes} bytes." : null;

    private void ThrowIfSent()
    {
        if (_operation != null) throw new InvalidOperationException("The web request has already been sent; set this before sending.");
    }
}
