using System.Text.Json.Nodes;
using Hearth.Async;

namespace Mirvane.Net;

// Five payload forms, each sent three ways: blocking, with a completion callback, and awaitable.
public partial class SocketIOComponent
{
    public void Emit(string ev) => Send(ev, Payload(ev, null), null, null);

    public void Emit(string ev, Action<JsonNode?> action) => Send(ev, Payload(ev, null), action, null);

    public void Emit(string ev, string str) => Send(ev, Payload(ev, JsonValue.Create(str)), null, null);

    public void Emit(string ev, JsonNode? data) => Send(ev, Payload(ev, data, true), null, null);

    public void Emit(string ev, JsonNode? data, Action<JsonNode?> action) => Send(ev, Payload(ev, data, true), action, null);

    public void EmitAsync(string ev, Action<bool>? completed) => Send(ev, Payload(ev, null), null, completed);

    public void EmitAsync(string ev, Action<JsonNode?> action, Action<bool>? completed) => Send(ev, Payload(ev, null), action, completed);

    public void EmitAsync(string ev, string str, Action<bool>? completed) => Send(ev, Payload(ev, JsonValue.Create(str)), null, completed);

    public void EmitAsync(string ev, JsonNode? data, Action<bool>? completed) => Send(ev, Payload(ev, data, true), null, completed);

    public void EmitAsync(string ev, JsonNode? data, Action<JsonNode?> action, Action<bool>? completed) => Send(ev, Payload(ev, data, true), action, completed);

    public HTask<bool> EmitAsync(string ev) => SendAwaitable(ev, Payload(ev, null), null);

    public HTask<bool> EmitAsync(string ev, Action<JsonNode?> action) => SendAwaitable(ev, Payload(ev, null), action);

    public HTask<bool> EmitAsync(string ev, string str) => SendAwaitable(ev, Payload(ev, JsonValue.Create(str)), null);

    public HTask<bool> EmitAsync(string ev, JsonNode? data) => SendAwaitable(ev, Payload(ev, data, true), null);

    public HTask<bool> EmitAsync(string ev, JsonNode? data, Action<JsonNode?> action) => SendAwaitable(ev, Payload(ev, data, true), action);

    /// <summary>
    /// The event array: ["name"], ["name","text"] or ["name",value]. Names and strings go in as JSON
    /// strings, so quotes, backslashes and control characters arrive as they were.
    /// </summary>
    private static JsonArray? Payload(string ev, JsonNode? data, bool withData = false)
    {
        var payload = new JsonArray(JsonValue.Create(ev ?? ""));
        // A copy: the caller's value keeps its place in whatever holds it.
        if (data != null) payload.Add(data.DeepClone());
        else if (withData) payload.Add(null);
        return payload;
    }

    /// <summary>Sends with a completion callback (run on the main thread when started there).</summary>
    private void Send(string ev, JsonArray? payload, Action<JsonNode?>? action, Action<bool>? completed)
    {
        var ws = _ws;
        int id = action != null ? Register(action) : -1;
        var packet = new Packet(EnginePacketType.MESSAGE, SocketPacketType.EVENT, 0, "/", id, payload);
        if (completed == null)
        {
            if (!EmitPacket(ws, packet, blocking: true)) Unregister(id);
            return;
        }
        var resumeOn = MainThread.IsMainThread ? MainThread.Context : null;
        if (!EmitPacket(ws, packet, blocking: false, done: ok =>
            {
                if (resumeOn != null) resumeOn.Post(_ => completed(ok), null);
                else completed(ok);
            }))
        {
            Unregister(id);
        }
    }

    /// <summary>Sends and resumes the awaiter with the send result, on the main thread when started there.</summary>
    private HTask<bool> SendAwaitable(string ev, JsonArray? payload, Action<JsonNode?>? action)
    {
        var task = new HTask<bool>();
        Send(ev, payload, action, ok => task.TrySetResult(ok));
        return task;
    }

    private int Register(Action<JsonNode?> action)
    {
        int id = Interlocked.Increment(ref _packetId);
        // Registered before sending: a quick answer must find its entry.
        lock (_ackListLock) _ackList.Add(new Ack(id, action));
        return id;
    }

    private void Unregister(int id)
    {
        if (id < 0) return;
        lock (_ackListLock) _ackList.RemoveAll(a => a.packetId == id);
    }

    /// <summary>Encodes and sends one packet. False when it could not be encoded (nothing is sent then).</summary>
    private bool EmitPacket(WebSocketClient? ws, Packet packet, bool blocking = true, Action<bool>? done = null)
    {
        if (Tracing) debugMethod!("[SocketIO] " + packet);
        string frame;
        try
        {
            frame = encoder.Encode(packet);
        }
        catch (SocketIOException e)
        {
            debugMethod?.Invoke(e.ToString());
            return false;
        }
        if (ws == null)
        {
            done?.Invoke(false);
            return true;
        }
        if (blocking) ws.Send(frame);
        else ws.SendAsync(frame, done);
        return true;
    }

    private void EmitClose(WebSocketClient ws)
    {
        EmitPacket(ws, new Packet(EnginePacketType.MESSAGE, SocketPacketType.DISCONNECT, 0, "/", -1, null));
        EmitPacket(ws, new Packet(EnginePacketType.CLOSE));
    }
}
