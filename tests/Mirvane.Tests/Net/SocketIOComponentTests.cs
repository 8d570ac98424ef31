/*
 * Exercises the component in sessions made with connect: false, so no server is needed. The tests
 * call the component directly, then read its settings, its count of pending acknowledgements, or
 * the diagnostic lines gathered in the session's Debug list or the log. Where a result depends on
 * frames, as expiry does, the test steps the player itself.
 */
using Mirvane.TestSupport;
using Mirvane.Net;

namespace Mirvane.Tests.Net;

/// <summary>What the component does without a server: settings, subscriptions, the frames it would send.</summary>
[Collection(SocketIOCollection.Name)]
public sealed class SocketIOComponentTests
{
    [Fact]
    public void InitWithoutSettingsUsesTheDefaults()
    {
        using var s = new SocketIOSession("ws://127.0.0.1:9/socket.io/?EIO=3&transport=websocket", null, connect: false);
        var c = s.Socket.config;
        var d = MSocketConfig.Default();
        Assert.Equal((d.debug, d.autoConnect, d.reconnectDelay, d.ackExpirationTime, d.pingInterval, d.pingTimeout, d.protocolVersion),
            (c.debug, c.autoConnect, c.reconnectDelay, c.ackExpirationTime, c.pingInterval, c.pingTimeout, c.protocolVersion));
        // The literals pin the default values themselves, which comparing with Default() can't do.
        // autoConnect is negated here, so the true in second place means it is off by default.
        Assert.Equal((false, true, 5, 30f, 25f, 60f, 3), (c.debug, !c.autoConnect, c.reconnectDelay, c.ackExpirationTime, c.pingInterval, c.pingTimeout, c.protocolVersion));
        Assert.Equal(("open", "connect", "disconnect", "error", "close"), (c.eventOpenName, c.eventConnectName, c.eventDisconnectName, c.eventErrorName, c.eventCloseName));
        Assert.False(s.Socket.IsConnected);
        Assert.Null(s.Socket.sid);
    }

    [Fact]
    public void OffReportsWhatItCannotRemove()
    {
        using var s = new SocketIOSession("ws://127.0.0.1:9/", null, connect: false);
        Action<SocketIOEvent> a = _ => { }, b = _ => { };
        s.Socket.On("chat", a);
        s.Socket.Off("chat", b);
        s.Socket.Off("chat", a);
        s.Socket.Off("chat", a);
        // Three removals leave two messages: b was never subscribed, the first removal of a
        // succeeds silently, and the second finds no callbacks left for the event.
        Assert.Equal(["[SocketIO] Couldn't remove callback action for event: chat", "[SocketIO] No callbacks registered for event: chat"], s.Debug);
    }

    [Fact]
    public void EmitsNumberAcksInOrderAndEscapeStrings()
    {
        using var s = new SocketIOSession("ws://127.0.0.1:9/", null, connect: false);
        s.Socket.Emit("news");
        // Only emits with a callback take a number: these two get ids 1 and 2, while the plain
        // ones carry -1.
        s.Socket.Emit("news", _ => { });
        s.Socket.Emit("news", _ => { });
        s.Socket.Emit("say", "a \"quote\", a \\ and a\nnewline");
        // The cast selects the JsonNode overload, as a bare null would fit several. The null is
        // still sent as an argument, giving ["say",null] and not ["say"].
        s.Socket.Emit("say", (System.Text.Json.Nodes.JsonNode?)null);
        string[] sent = s.Debug.Where(l => l.StartsWith("[SocketIO] [Packet:")).ToArray();
        Assert.Equal([
            """[SocketIO] [Packet: enginePacketType=MESSAGE, socketPacketType=EVENT, attachments=0, nsp=/, id=-1, json=["news"]]""",
            """[SocketIO] [Packet: enginePacketType=MESSAGE, socketPacketType=EVENT, attachments=0, nsp=/, id=1, json=["news"]]""",
            """[SocketIO] [Packet: enginePacketType=MESSAGE, socketPacketType=EVENT, attachments=0, nsp=/, id=2, json=["news"]]""",
            """[SocketIO] [Packet: enginePacketType=MESSAGE, socketPacketType=EVENT, attachments=0, nsp=/, id=-1, json=["say","a \"quote\", a \\ and a\nnewline"]]""",
            """[SocketIO] [Packet: enginePacketType=MESSAGE, socketPacketType=EVENT, attachments=0, nsp=/, id=-1, json=["say",null]]""",
        ], sent);
    }

    [Fact]
    public void ExpiredAcknowledgementsGoOneAFrame()
    {
        var config = MSocketConfig.Default();
        config.ackExpirationTime = 0.2f;
        using var s = new SocketIOSession("ws://127.0.0.1:9/", config, connect: false);
        s.Socket.Emit("a", _ => { });
        s.Socket.Emit("b", _ => { });
        s.Player.Step(0.001f);
        Assert.Equal(2, s.Socket.PendingAckCount);
        // The frames advance only 0.001 s each, so the 0.2 s limit has to run out in real time;
        // 250 ms takes both acknowledgements past it.
        Thread.Sleep(250);
        s.Player.Step(0.001f);
        // Both have expired by now, yet a single frame removes just one, so the count goes 2, 1, 0
        // over the steps.
        Assert.Equal(1, s.Socket.PendingAckCount);
        s.Player.Step(0.001f);
        Assert.Equal(0, s.Socket.PendingAckCount);
    }

    [Fact]
    public void DefaultDiagnosticsPrintOnlyWithDebugOn()
    {
        foreach (bool debug in new[] { false, true })
        {
            using var log = new LogCapture();
            var config = MSocketConfig.Default();
            config.debug = debug;
            using var s = new SocketIOSession("ws://127.0.0.1:9/", config, connect: false);
            // Clearing debugMethod and running Init again brings in the default output, which is
            // what LogCapture sees. Without this the test wouldn't be checking the default.
            s.Socket.debugMethod = null;
            s.Socket.Init("ws://127.0.0.1:9/", config, null);
            s.Socket.Off("nothing", _ => { });
            Assert.Equal(debug ? ["[Mirvane] [SocketIO] No callbacks registered for event: nothing"] : [], log.Messages.Select(m => m.Text));
        }
    }
}
