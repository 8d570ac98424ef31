using System.Text.Json.Nodes;
using Hearth.Core;
using Mirvane.Core;

namespace Mirvane.Net;

/// <summary>
/// One Socket.IO connection over a WebSocket. A socket loop (re)opens the WebSocket and a ping loop
/// keeps it alive, each on its own thread; received events and acknowledgements are queued by the
/// receiving thread and delivered on the main thread once per frame.
/// </summary>
public partial class SocketIOComponent : Behaviour
{
    /// <summary>Received events held at most before the receiving side waits for the main thread to catch up.</summary>
    internal const int MaxQueuedEvents = 65536;

    public string url = "";
    public MSocketConfig config = MSocketConfig.Default();
    /// <summary>The handler attached to the WebSocket client's message notification.</summary>
    public EventHandler<MessageEventArgs>? OnMessage;
    /// <summary>Receives every diagnostic line.</summary>
    public Action<string>? debugMethod;
    public Encoder encoder = new();
    public Decoder decoder = new();

    private Parser _parser = new();
    private volatile bool _connected;
    private volatile bool _thPinging;
    private volatile bool _thPong;
    private volatile bool _wsConnected;
    private volatile bool _inGame;
    // Engine.IO 4 only: the namespace connect was answered, and when the server last pinged.
    private volatile bool _namespaceConnected;
    private long _lastServerPing;
    private int _serverPingInterval = 25000, _serverPingTimeout = 20000;

    private Thread? _socketThread, _pingThread;
    private CancellationTokenSource? _stop;
    private readonly ManualResetEventSlim _pongArrived = new(false);
    private WebSocketClient? _ws;
    private string? _sid;
    private Action<string>? _quietDebugMethod;

    private readonly object _handlersLock = new();
    // Copy on write: delivery walks a snapshot, so On and Off from a subscriber are safe.
    private Dictionary<string, Action<SocketIOEvent>[]> _handlers = new();
    private readonly object _ackListLock = new();
    private List<Ack> _ackList = new();
    private int _packetId;
    private readonly object _eventQueueLock = new();
    private Queue<SocketIOEvent> _eventQueue = new();
    private readonly object _ackQueueLock = new();
    private Queue<Packet> _ackQueue = new();

    /// <summary>The WebSocket client (null before <see cref="Connect"/>).</summary>
    public WebSocketClient? socket => _ws;

    /// <summary>Connection id from the server's handshake.</summary>
    public string? sid => _sid;

    /// <summary>True between <see cref="Connect"/> and <see cref="Close"/> (not the live WebSocket state).</summary>
    public bool IsConnected => _connected;

    // The per-packet lines cost a print of the whole payload: skip them when nobody would see them.
    private bool Tracing => debugMethod != null && (config.debug || debugMethod != _quietDebugMethod);

    internal int PendingAckCount
    {
        get { lock (_ackListLock) return _ackList.Count; }
    }

    internal Thread? SocketThread => _socketThread;
    internal Thread? PingThread => _pingThread;

    public void Init(string url, MSocketConfig? config, EventHandler<MessageEventArgs>? onMessage)
    {
        if (_connected) Close(); // a second Init starts over rather than leave the old loops running
        config ??= MSocketConfig.Default();
        OnMessage = onMessage ?? HandleMessage;
        this.url = url;
        this.config = config;
        encoder = new Encoder();
        decoder = new Decoder();
        _parser = new Parser();
        lock (_handlersLock) _handlers = new();
        lock (_ackListLock) _ackList = new();
        lock (_eventQueueLock) _eventQueue = new();
        lock (_ackQueueLock) _ackQueue = new();
        _sid = null;
        _packetId = 0;
        _connected = false;
        _quietDebugMethod ??= line =>
        {
            if (this.config.debug) Log.Print(line);
        };
        debugMethod ??= _quietDebugMethod;
        if (config.autoConnect) Connect();
    }

    /// <summary>Creates the WebSocket client and starts the socket loop and the ping loop. Does nothing while already started.</summary>
    public void Connect()
    {
        if (_connected) return;
        var ws = new WebSocketClient(url);
        ws.OnOpen += OnOpen;
        ws.OnError += OnError;
        ws.OnClose += OnClose;
        if (OnMessage != null) ws.OnMessage += OnMessage;
        _ws = ws;
        _wsConnected = false;
        _namespaceConnected = false;
        // The engine reports only changes of the pause state: start from what it is now.
        _inGame = !Application.isPaused;
        var stop = new CancellationTokenSource();
        _stop = stop;
        _connected = true;
        _socketThread = new Thread(() => RunSocketLoop(ws, stop.Token)) { IsBackground = true, Name = "SocketIO socket loop" };
        _pingThread = new Thread(() => RunPingLoop(ws, stop.Token)) { IsBackground = true, Name = "SocketIO ping loop" };
        _socketThread.Start();
        _pingThread.Start();
    }

    /// <summary>Sends the disconnect (41) and close (1) frames and stops both loops; the socket loop then closes the WebSocket.</summary>
    public void Close()
    {
        var ws = _ws;
        if (ws != null)
        {
            EmitClose(ws);
        }
        Stop();
    }

    /// <summary>Sets a header of the WebSocket handshake; kept for every reconnection.</summary>
    public void SetHeader(string header, string value)
    {
        if (_ws == null)
        {
            debugMethod?.Invoke("[SocketIO] SetHeader needs a socket: call Connect first");
            return;
        }
        _ws.SetCustomHeader(header, value);
    }

    public void On(string ev, Action<SocketIOEvent> callback)
    {
        lock (_handlersLock)
        {
            var next = new Dictionary<string, Action<SocketIOEvent>[]>(_handlers);
            next[ev] = next.TryGetValue(ev, out var list) ? [.. list, callback] : [callback];
            _handlers = next;
        }
    }

    public void Off(string ev, Action<SocketIOEvent> callback)
    {
        string? problem = null;
        lock (_handlersLock)
        {
            if (!_handlers.TryGetValue(ev, out var list))
            {
                problem = "[SocketIO] No callbacks registered for event: " + ev;
            }
            else
            {
                int index = Array.FindIndex(list, c => c.Equals(callback));
                if (index < 0)
                {
                    problem = "[SocketIO] Couldn't remove callback action for event: " + ev;
                }
                else
                {
                    var next = new Dictionary<string, Action<SocketIOEvent>[]>(_handlers);
                    if (list.Length == 1) next.Remove(ev);
                    else next[ev] = [.. list[..index], .. list[(index + 1)..]];
                    _handlers = next;
                }
            }
        }
        if (problem != null) debugMethod?.Invoke(problem);
    }

    /// <summary>Raises an event without data to its subscribers on the calling thread.</summary>
    internal void EmitEvent(string type) => EmitEvent(new SocketIOEvent(type));

    /// <summary>Calls every subscriber in subscription order; one that throws does not stop the others.</summary>
    internal void EmitEvent(SocketIOEvent ev)
    {
        Action<SocketIOEvent>[]? list;
        lock (_handlersLock) _handlers.TryGetValue(ev.name, out list);
        if (list == null) return;
        foreach (var handler in list)
        {
            try { handler(ev); }
            catch (Exception e) { debugMethod?.Invoke(e.ToString()); }
        }
    }

    // Per-frame step on the main thread: deliver what arrived, report link changes, expire one ack.
    private void Update()
    {
        DeliverEvents();
        DeliverAcks();

        var ws = _ws;
        bool live = ws != null && ws.IsConnected && (config.protocolVersion < 4 || _namespaceConnected);
        if (live != _wsConnected)
        {
            _wsConnected = live;
            EmitEvent(live ? config.eventConnectName : config.eventDisconnectName);
        }

        lock (_ackListLock)
        {
            if (_ackList.Count > 0 && (DateTime.Now - _ackList[0].time).TotalSeconds >= config.ackExpirationTime)
                _ackList.RemoveAt(0);
        }
    }

    private void DeliverEvents()
    {
        Queue<SocketIOEvent> batch;
        lock (_eventQueueLock)
        {
            if (_eventQueue.Count == 0) return;
            batch = _eventQueue;
            _eventQueue = new Queue<SocketIOEvent>();
            Monitor.PulseAll(_eventQueueLock); // a receiver waiting for room may go on
        }
        // Delivered outside the lock so a slow subscriber does not hold up the receiving thread.
        while (batch.Count > 0) EmitEvent(batch.Dequeue());
    }

    private void DeliverAcks()
    {
        Queue<Packet> batch;
        lock (_ackQueueLock)
        {
            if (_ackQueue.Count == 0) return;
            batch = _ackQueue;
            _ackQueue = new Queue<Packet>();
        }
        while (batch.Count > 0)
        {
            var packet = batch.Dequeue();
            Ack? ack = null;
            lock (_ackListLock)
            {
                int index = _ackList.FindIndex(a => a.packetId == packet.id);
                if (index >= 0)
                {
                    ack = _ackList[index];
                    _ackList.RemoveAt(index);
                }
            }
            if (ack == null) continue;
            try { ack.Invoke(packet.json); }
            catch (Exception e) { debugMethod?.Invoke(e.ToString()); }
        }
    }

    private void OnApplicationPause(bool paused) => _inGame = !paused;

    private void OnApplicationQuit() => Close();

    // No thread abort on this runtime: both loops watch the stop token and end; the socket loop closes the WebSocket.
    private void OnDestroy() => Stop();

    private void Stop()
    {
        _connected = false;
        _stop?.Cancel();
        lock (_eventQueueLock) Monitor.PulseAll(_eventQueueLock);
    }

    private void OnOpen(object? sender, EventArgs e) => EmitEvent(config.eventOpenName);

    private void OnClose(object? sender, WebSocketCloseEventArgs e)
    {
        _namespaceConnected = false;
        EmitEvent(config.eventCloseName);
    }

    private void OnError(object? sender, WebSocketErrorEventArgs e)
    {
        if (!Application.isPlaying) return;
        EmitEvent(new SocketIOEvent(config.eventErrorName, JsonValue.Create(e.Message)));
    }
}
