using System.Diagnostics;

namespace Mirvane.Net;

public partial class SocketIOComponent
{
    // Longest pause between connection attempts while the server stays unreachable.
    private const int MaxRetryDelay = 1000;

    /// <summary>Opens the WebSocket whenever it is down and the application is in the foreground; closes it when stopped.</summary>
    private void RunSocketLoop(WebSocketClient ws, CancellationToken stop)
    {
        int retryDelay = Math.Max(1, config.reconnectDelay);
        while (_connected && !stop.IsCancellationRequested)
        {
            if (!ws.IsConnected && _inGame)
            {
                ws.Connect(stop);
                if (ws.IsConnected)
                {
                    retryDelay = Math.Max(1, config.reconnectDelay);
                    continue;
                }
                // An unreachable server is retried with a growing pause rather than at once, which would spin.
                if (Pause(retryDelay, stop)) break;
                retryDelay = Math.Min(MaxRetryDelay, retryDelay * 2);
                continue;
            }
            if (Pause(config.reconnectDelay, stop)) break;
        }
        ws.Close();
    }

    private void RunPingLoop(WebSocketClient ws, CancellationToken stop)
    {
        if (config.protocolVersion >= 4) WatchServerPings(ws, stop);
        else SendPings(ws, stop);
    }

    /// <summary>Engine.IO 3: the client pings; no pong within the timeout means the link is dead.</summary>
    private void SendPings(WebSocketClient ws, CancellationToken stop)
    {
        int timeout = (int)Math.Floor(config.pingTimeout * 1000);
        int interval = (int)Math.Floor(config.pingInterval * 1000);
        while (_connected && !stop.IsCancellationRequested)
        {
            if (!_wsConnected)
            {
                if (Pause(config.reconnectDelay, stop)) break;
                continue;
            }
            _pongArrived.Reset();
            _thPinging = true;
            _thPong = false;
            EmitPacket(ws, new Packet(EnginePacketType.PING));
            var started = Stopwatch.StartNew();
            while (ws.IsConnected && _thPinging && !stop.IsCancellationRequested)
            {
                long left = timeout - started.ElapsedMilliseconds;
                if (left <= 0) break;
                // Woken by the pong; otherwise looks again every 200 ms.
                try { _pongArrived.Wait((int)Math.Min(200, left), stop); }
                catch (OperationCanceledException) { break; }
            }
            if (stop.IsCancellationRequested) break;
            if (!_thPong)
            {
                debugMethod?.Invoke("[SocketIO] No pong within " + timeout + " ms: closing the WebSocket");
                ws.Close();
            }
            if (Pause(interval, stop)) break;
        }
    }

    /// <summary>Engine.IO 4: the server pings; none within its interval plus timeout means the link is dead.</summary>
    private void WatchServerPings(WebSocketClient ws, CancellationToken stop)
    {
        while (_connected && !stop.IsCancellationRequested)
        {
            if (!ws.IsConnected || !_namespaceConnected)
            {
                if (Pause(config.reconnectDelay, stop)) break;
                continue;
            }
            long allowed = (long)_serverPingInterval + _serverPingTimeout;
            long left = allowed - (Stopwatch.GetTimestamp() - Interlocked.Read(ref _lastServerPing)) * 1000 / Stopwatch.Frequency;
            if (left <= 0)
            {
                debugMethod?.Invoke("[SocketIO] No ping from the server within " + allowed + " ms: closing the WebSocket");
                ws.Close();
                continue;
            }
            if (Pause((int)Math.Min(200, left), stop)) break;
        }
    }

    /// <summary>Waits <paramref name="ms"/> milliseconds; true when stopped meanwhile.</summary>
    private static bool Pause(int ms, CancellationToken stop) => stop.WaitHandle.WaitOne(Math.Max(0, ms));
}
