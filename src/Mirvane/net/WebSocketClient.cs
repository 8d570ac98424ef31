using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using Hearth.Logging;

namespace Mirvane.Net;

/// <summary>
/// A WebSocket client over <see cref="ClientWebSocket"/> with notifications: open, error, close and
/// message (one whole message, fragments put together). <see cref="Connect"/> blocks until the
/// handshake succeeded or failed; a closed client connects again with a fresh socket, so one client
/// serves a whole reconnecting session. Messages are received on a pool thread, one at a time, and
/// the notifications run there; sends may come from any thread and are serialized.
/// </summary>
public sealed class WebSocketClient : IDisposable
{
    private const int StateClosed = 0, StateConnecting = 1, StateOpen = 2, StateClosing = 3;
    private const int ReceiveChunk = 16 * 1024;

    private readonly Uri _uri;
    private readonly string[] _protocols;
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly object _gate = new();
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private Connection? _current;
    private volatile int _state;
    private bool _disposed;

    /// <summary>A client for <paramref name="url"/> (ws:// or wss://), offering the given sub-protocols.</summary>
    public WebSocketClient(string url, params string[] protocols)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "ws" && uri.Scheme != "wss"))
            throw new ArgumentException($"not a WebSocket URL (ws:// or wss://): {url}", nameof(url));
        _uri = uri;
        _protocols = protocols ?? [];
    }

    /// <summary>Raised on the connecting thread once the handshake succeeded.</summary>
    public event EventHandler? OnOpen;
    /// <summary>Raised when connecting, sending or receiving fails, or a message handler throws.</summary>
    public event EventHandler<WebSocketErrorEventArgs>? OnError;
    /// <summary>Raised once per connection that was open, however it ended.</summary>
    public event EventHandler<WebSocketCloseEventArgs>? OnClose;
    /// <summary>Raised on the receiving thread for every whole message.</summary>
    public event EventHandler<MessageEventArgs>? OnMessage;

    public string Url => _uri.OriginalString;

    /// <summary>True while the connection is open (false again as soon as closing starts).</summary>
    public bool IsConnected => _state == StateOpen;

    /// <summary>How long the handshake may take; a server that accepts the connection and never answers must not hang the caller.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How long <see cref="Close"/> waits for the server's close frame before dropping the connection.</summary>
    public TimeSpan CloseTimeout { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Largest message accepted; a bigger one closes the connection (1009) instead of filling memory.</summary>
    public int MaxMessageSize { get; set; } = 64 * 1024 * 1024;

    /// <summary>Sets a header sent with every later handshake.</summary>
    public void SetCustomHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (_gate) _headers[name] = value ?? "";
    }

    /// <summary>
    /// Opens the connection and blocks until the handshake is done. Failures are reported through
    /// <see cref="OnError"/>; nothing is thrown. Does nothing while already open or connecting.
    /// </summary>
    public void Connect(CancellationToken cancel = default)
    {
        Connection connection;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_state != StateClosed) return;
            connection = new Connection(new ClientWebSocket());
            connection.Socket.Options.KeepAliveInterval = TimeSpan.Zero; // the protocol above has its own heartbeat
            foreach (var protocol in _protocols) connection.Socket.Options.AddSubProtocol(protocol);
            foreach (var (name, value) in _headers) connection.Socket.Options.SetRequestHeader(name, value);
            _current = connection;
            _state = StateConnecting;
        }

        try
        {
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, connection.Stop.Token);
            linked.CancelAfter(ConnectTimeout);
            connection.Socket.ConnectAsync(_uri, linked.Token).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            bool closedByUs = connection.Stop.IsCancellationRequested || cancel.IsCancellationRequested;
            Drop(connection);
            if (!closedByUs)
                RaiseError(e is OperationCanceledException ? $"Connecting to {Url} timed out" : $"Connecting to {Url} failed: {e.Message}", e);
            return;
        }

        lock (_gate)
        {
            if (_current != connection || _state != StateConnecting)
            {
                // Closed while the handshake ran.
                connection.Socket.Abort();
                connection.Dispose();
                return;
            }
            _state = StateOpen;
        }
        Raise(OnOpen, EventArgs.Empty);
        connection.Receiving = Task.Run(() => ReceiveLoopAsync(connection));
    }

    /// <summary>
    /// Closes the connection: sends the close frame, waits up to <see cref="CloseTimeout"/> for the
    /// server's, then drops the connection. A handshake in progress is cancelled.
    /// </summary>
    public void Close()
    {
        Connection? connection;
        lock (_gate)
        {
            connection = _current;
            if (connection == null) return;
            if (_state == StateConnecting)
            {
                connection.Stop.Cancel();
                return;
            }
            if (_state != StateOpen) return;
            _state = StateClosing;
        }

        var socket = connection.Socket;
        if (_sendLock.Wait(CloseTimeout))
        {
            try
            {
                using var timeout = new CancellationTokenSource(CloseTimeout);
                socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token).GetAwaiter().GetResult();
            }
            catch (Exception) { /* the link may already be gone; dropping it below is all that is left */ }
            finally { _sendLock.Release(); }
        }
        var receiving = connection.Receiving;
        bool clean = receiving != null && receiving.Wait(CloseTimeout) && socket.State == WebSocketState.Closed;
        connection.Stop.Cancel();
        socket.Abort();
        Finish(connection, (ushort?)socket.CloseStatus ?? WebSocketCloseEventArgs.Abnormal, socket.CloseStatusDescription ?? "", clean);
    }

    /// <summary>Sends a text message and blocks until it is written. False when not open or the send failed (then <see cref="OnError"/> is raised).</summary>
    public bool Send(string text)
    {
        var connection = _current;
        if (connection == null || _state != StateOpen) return false;
        byte[] buffer = Rent(text, out int length);
        try
        {
            _sendLock.Wait();
            try
            {
                var send = connection.Socket.SendAsync(buffer.AsMemory(0, length), WebSocketMessageType.Text, true, connection.Stop.Token);
                if (send.IsCompletedSuccessfully) send.GetAwaiter().GetResult();
                else send.AsTask().GetAwaiter().GetResult();
            }
            finally { _sendLock.Release(); }
            return true;
        }
        catch (Exception e)
        {
            SendFailed(connection, e);
            return false;
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    /// <summary>Sends a text message without blocking; the task gives what <see cref="Send"/> would return.</summary>
    public async Task<bool> SendAsync(string text)
    {
        var connection = _current;
        if (connection == null || _state != StateOpen) return false;
        byte[] buffer = Rent(text, out int length);
        try
        {
            await _sendLock.WaitAsync().ConfigureAwait(false);
            try
            {
                await connection.Socket.SendAsync(buffer.AsMemory(0, length), WebSocketMessageType.Text, true, connection.Stop.Token).ConfigureAwait(false);
            }
            finally { _sendLock.Release(); }
            return true;
        }
        catch (Exception e)
        {
            SendFailed(connection, e);
            return false;
        }
        finally { ArrayPool<byte>.Shared.Return(buffer); }
    }

    /// <summary>Sends without blocking and calls <paramref name="completed"/> with the result, on a pool thread.</summary>
    public void SendAsync(string text, Action<bool>? completed)
    {
        var send = SendAsync(text);
        if (completed == null) return;
        send.ContinueWith(t => completed(t.Result), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Drops the connection without a close handshake; no notification after this.</summary>
    public void Dispose()
    {
        Connection? connection;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            connection = _current;
        }
        OnOpen = null;
        OnMessage = null;
        OnError = null;
        OnClose = null;
        if (connection != null)
        {
            connection.Stop.Cancel();
            connection.Socket.Abort();
            Drop(connection);
        }
    }

    private async Task ReceiveLoopAsync(Connection connection)
    {
        var socket = connection.Socket;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ReceiveChunk);
        int filled = 0;
        ushort code = WebSocketCloseEventArgs.Abnormal;
        string reason = "";
        bool clean = false;
        try
        {
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (buffer.Length >= MaxMessageSize)
                    {
                        RaiseError($"A message of more than {MaxMessageSize} bytes was refused", null);
                        await CloseForAsync(connection, WebSocketCloseStatus.MessageTooBig).ConfigureAwait(false);
                        code = (ushort)WebSocketCloseStatus.MessageTooBig;
                        return;
                    }
                    buffer = Grow(buffer, filled, Math.Min(MaxMessageSize, buffer.Length * 2));
                }
                var result = await socket.ReceiveAsync(buffer.AsMemory(filled), connection.Stop.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    code = (ushort?)socket.CloseStatus ?? (ushort)WebSocketCloseStatus.Empty;
                    reason = socket.CloseStatusDescription ?? "";
                    clean = true;
                    if (_state == StateOpen) await CloseForAsync(connection, socket.CloseStatus ?? WebSocketCloseStatus.NormalClosure).ConfigureAwait(false);
                    return;
                }
                filled += result.Count;
                if (!result.EndOfMessage) continue;

                var message = result.MessageType == WebSocketMessageType.Text
                    ? new MessageEventArgs(Encoding.UTF8.GetString(buffer, 0, filled))
                    : new MessageEventArgs(buffer.AsSpan(0, filled).ToArray());
                filled = 0;
                if (buffer.Length > 4 * ReceiveChunk)
                {
                    // Give a large message's buffer back rather than keep it for the connection's life.
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = ArrayPool<byte>.Shared.Rent(ReceiveChunk);
                }
                Deliver(message);
            }
        }
        catch (Exception e) when (connection.Stop.IsCancellationRequested || _state != StateOpen)
        {
            _ = e; // closing: the end is ours
        }
        catch (Exception e)
        {
            RaiseError($"The connection to {Url} was lost: {e.Message}", e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            if (_state != StateClosing) Finish(connection, code, reason, clean);
        }
    }

    /// <summary>Answers or starts the close handshake from the receiving side.</summary>
    private async Task CloseForAsync(Connection connection, WebSocketCloseStatus status)
    {
        lock (_gate)
        {
            if (_current == connection && _state == StateOpen) _state = StateClosing;
        }
        try
        {
            using var timeout = new CancellationTokenSource(CloseTimeout);
            await _sendLock.WaitAsync(timeout.Token).ConfigureAwait(false);
            try { await connection.Socket.CloseOutputAsync(status, "", timeout.Token).ConfigureAwait(false); }
            finally { _sendLock.Release(); }
        }
        catch (Exception) { /* the peer is gone already */ }
        Finish(connection, (ushort)status, "", status == WebSocketCloseStatus.NormalClosure);
    }

    private void Deliver(MessageEventArgs message)
    {
        try
        {
            OnMessage?.Invoke(this, message);
        }
        catch (Exception e)
        {
            // A handler that cannot take a message must not end the connection.
            Debug.LogException(e);
            RaiseError(e.Message, e);
        }
    }

    private void SendFailed(Connection connection, Exception e)
    {
        if (connection.Stop.IsCancellationRequested || _current != connection) return;
        RaiseError($"Sending to {Url} failed: {e.Message}", e);
    }

    /// <summary>Marks the connection ended and raises the close notification once.</summary>
    private void Finish(Connection connection, ushort code, string reason, bool clean)
    {
        if (Interlocked.Exchange(ref connection.Finished, 1) != 0) return;
        Drop(connection);
        Raise(OnClose, new WebSocketCloseEventArgs(code, reason, clean));
    }

    private void Drop(Connection connection)
    {
        lock (_gate)
        {
            if (_current == connection)
            {
                _current = null;
                _state = StateClosed;
            }
        }
        connection.Stop.Cancel();
        connection.Dispose();
    }

    private void RaiseError(string message, Exception? exception) => Raise(OnError, new WebSocketErrorEventArgs(message, exception));

    private void Raise<T>(EventHandler<T>? handler, T args)
    {
        if (handler == null) return;
        try { handler(this, args); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private void Raise(EventHandler? handler, EventArgs args)
    {
        if (handler == null) return;
        try { handler(this, args); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private static byte[] Rent(string text, out int length)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        length = Encoding.UTF8.GetBytes(text, buffer);
        return buffer;
    }

    private static byte[] Grow(byte[] buffer, int filled, int size)
    {
        byte[] larger = ArrayPool<byte>.Shared.Rent(size);
        buffer.AsSpan(0, filled).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(buffer);
        return larger;
    }

    /// <summary>One connection attempt: its socket, the token that ends it, its receive loop.</summary>
    private sealed class Connection(ClientWebSocket socket) : IDisposable
    {
        public readonly ClientWebSocket Socket = socket;
        public readonly CancellationTokenSource Stop = new();
        public Task? Receiving;
        public int Finished;
        private int _disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
            Socket.Dispose();
        }
    }
}
