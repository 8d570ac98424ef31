/*
 * Turns each text message from the WebSocket into a packet and acts on it on the receiving thread;
 * Init installs this handler when the caller gives none. Handshake and heartbeat packets are
 * handled at once through fields shared with the ping loop, and their open and close events reach
 * subscribers on this thread. Socket.IO events and acknowledgements are instead queued under their
 * locks for Update to deliver on the main thread. An exception from decoding or parsing goes up to
 * the WebSocket client, which reports it and keeps receiving.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mirvane.Net;

public partial class SocketIOComponent
{
    /// <summary>The component's own message handler, on the WebSocket client's receiving thread.</summary>
    private void HandleMessage(object? sender, MessageEventArgs e)
    {
        if (!e.IsText) return;
        if (Tracing) debugMethod!("[SocketIO] Raw message: " + e.Data);
        Packet packet = decoder.Decode(e.Data);
        switch (packet.enginePacketType)
        {
            case EnginePacketType.OPEN:
                HandleOpen(sender as WebSocketClient, packet);
                break;
            case EnginePacketType.CLOSE:
                EmitEvent(config.eventCloseName);
                break;
            case EnginePacketType.PING:
                Interlocked.Exchange(ref _lastServerPing, Stopwatch.GetTimestamp());
                if (sender is WebSocketClient ws) EmitPacket(ws, new Packet(EnginePacketType.PONG));
                break;
            case EnginePacketType.PONG:
                // The order matters: SendPings leaves its wait once _thPinging is false and then
                // reads _thPong, so setting _thPong second could make it close a live link.
                _thPong = true;
                _thPinging = false;
                _pongArrived.Set();
                break;
            case EnginePacketType.MESSAGE:
                HandleSocketPacket(packet);
                break;
        }
    }

    private void HandleOpen(WebSocketClient? ws, Packet packet)
    {
        string? sid = packet.json is JsonObject handshake && handshake["sid"] is JsonValue value && value.GetValueKind() == JsonValueKind.String
            ? value.GetValue<string>()
            : null;
        debugMethod?.Invoke("[SocketIO] Socket.IO sid: " + sid);
        _sid = sid;
        if (config.protocolVersion >= 4 && ws != null)
        {
            // The server sets the heartbeat from revision 4 on; it pings and expects our pongs.
            _serverPingInterval = ReadMilliseconds(packet.json, "pingInterval", 25000);
            _serverPingTimeout = ReadMilliseconds(packet.json, "pingTimeout", 20000);
            Interlocked.Exchange(ref _lastServerPing, Stopwatch.GetTimestamp());
            EmitPacket(ws, new Packet(EnginePacketType.MESSAGE, SocketPacketType.CONNECT, 0, "/", -1, null));
        }
        EmitEvent(config.eventOpenName);
    }

    private void HandleSocketPacket(Packet packet)
    {
        if (packet.socketPacketType == SocketPacketType.CONNECT && packet.nsp == "/")
        {
            // From revision 4 on, Update reports the link as live only once this flag is set, and
            // WatchServerPings starts checking the deadline only then.
            _namespaceConnected = true;
            return;
        }
        if (packet.socketPacketType == SocketPacketType.ERROR && config.protocolVersion >= 4 && packet.nsp == "/")
        {
            // Revision 4 servers refuse a namespace connect this way (a middleware said no, for example).
            debugMethod?.Invoke("[SocketIO] The server refused the connection: " + JsonText.Of(packet.json));
            return;
        }
        if (packet.json == null) return;
        switch (packet.socketPacketType)
        {
            case SocketPacketType.ACK:
                bool known;
                // Only looked up here; DeliverAcks searches again and removes the entry on the
                // main thread, as it may have expired in between.
                lock (_ackListLock) known = _ackList.Exists(a => a.packetId == packet.id);
                if (known)
                {
                    lock (_ackQueueLock) _ackQueue.Enqueue(packet);
                }
                else
                {
                    debugMethod?.Invoke("[SocketIO] Ack received for invalid Action: " + packet.id);
                }
                break;
            case SocketPacketType.EVENT:
                // Parsed before taking the lock, so a malformed payload throws without touching
                // the queue.
                var ev = _parser.Parse(packet.json);
                lock (_eventQueueLock)
                {
                    // Bounded: when the main thread falls far behind, stop reading until it catches up,
                    // so the server is slowed down by the connection instead of memory filling up.
                    while (_eventQueue.Count >= MaxQueuedEvents && _connected) Monitor.Wait(_eventQueueLock, 100);
                    _eventQueue.Enqueue(ev);
                }
                break;
        }
    }

    /// <summary>
    /// Gives the fallback when the value is missing, not an int or not positive: a pingInterval of
    /// 0 or of "5000" in quotes yields 25000.
    /// </summary>
    private static int ReadMilliseconds(JsonNode? handshake, string name, int fallback) =>
        handshake is JsonObject o && o[name] is JsonValue v && v.TryGetValue(out int ms) && ms > 0 ? ms : fallback;
}
