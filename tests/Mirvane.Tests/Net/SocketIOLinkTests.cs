/*
 * Follows a connection through its whole life against real servers: a restart, a server that stops
 * answering, a deliberate close, destruction of the holder, and an application pause. The tests
 * disturb one side, then pump frames until the session has recorded the expected number of
 * "connect" or "disconnect" events. Those counts are totals since the session began, so a second
 * "connect" means a reconnection. Where the server's view matters, the tests also read the lines
 * it prints.
 */
using System.Text.Json.Nodes;
using Hearth.Core;
using Mirvane.Net;
using Xunit.Abstractions;

namespace Mirvane.Tests.Net;

/// <summary>The link itself against the real servers: losing it, getting it back, closing, the component's end.</summary>
[Collection(SocketIOCollection.Name)]
public sealed class SocketIOLinkTests(ITestOutputHelper output)
{
    [SocketIOTheory, MemberData(nameof(ServerKinds.All), MemberType = typeof(ServerKinds))]
    public void ReconnectsToARestartedServerAndEventsFlowAgain(ServerKind kind)
    {
        using var server = ServerKinds.Start(kind);
        using var s = new SocketIOSession(server.Url(ServerKinds.Protocol(kind)), ServerKinds.Config(kind), true, "echo");
        Assert.True(s.WaitConnected());

        server.Restart(TimeSpan.FromMilliseconds(300));
        // The first connection already counted once, so 2 means the client came back by itself;
        // the test never calls Connect again. The 15 s allowance leaves room for the default
        // reconnectDelay of 5.
        Assert.True(s.Pump(() => s.Count("connect") == 2, 15), string.Join('\n', s.Debug.TakeLast(20)));
        Assert.Equal(1, s.Count("disconnect"));
        // The "echo" subscription was made before the restart, so this also shows that
        // subscriptions outlive the lost link.
        s.Socket.Emit("echo", new JsonObject { ["after"] = "restart" });
        Assert.True(s.Pump(() => s.Count("echo") == 1));
        Assert.Equal("""{"after":"restart"}""", s.DataOf("echo").Single()!.ToJsonString());
    }

    [SocketIOTheory]
    [InlineData(ServerKind.V2)]
    [InlineData(ServerKind.V4)]
    public void HalfOpenLinkIsDetectedInTimeAndRecoveredAfterTheServerWakes(ServerKind kind)
    {
        // Engine.IO 3: the client pings (interval and timeout from its settings); 4: the server pings
        // (from its handshake) and the client watches. Either way the limit is interval + timeout.
        const int interval = 1000, timeout = 1000;
        using var server = ServerKinds.Start(kind, pingInterval: interval, pingTimeout: timeout);
        var config = ServerKinds.Config(kind);
        // The server takes milliseconds and the settings take seconds, so 1000 becomes 1. Both
        // sides need matching values for the one limit to hold for either protocol.
        config.pingInterval = interval / 1000f;
        config.pingTimeout = timeout / 1000f;
        using var s = new SocketIOSession(server.Url(ServerKinds.Protocol(kind)), config, true, "echo");
        Assert.True(s.WaitConnected());
        s.PumpFor(1.5); // a few heartbeats through

        // A paused server leaves the link open but silent, so only the missing heartbeat can
        // reveal the loss.
        server.Pause();
        double stopped = s.Now;
        Assert.True(s.Pump(() => s.Count("disconnect") == 1, 10));
        double detected = s.Events.First(e => e.Name == "disconnect").At - stopped;
        output.WriteLine($"half-open link detected {detected:F3} s after the server stopped (limit {(interval + timeout) * 1.1 / 1000:F3} s)");
        // With both values at 1000 the bound is 2000 / 1000 * 1.1 = 2.2 s, the tenth being slack.
        // The lower bound of 0 rejects a disconnect that happened before the pause.
        Assert.InRange(detected, 0, (interval + timeout) / 1000.0 * 1.1);

        server.Resume();
        Assert.True(s.Pump(() => s.Count("connect") == 2, 15), string.Join('\n', s.Debug.TakeLast(20)));
        s.Socket.Emit("echo", new JsonObject { ["after"] = "wake" });
        Assert.True(s.Pump(() => s.Count("echo") == 1));
    }

    [SocketIOTheory, MemberData(nameof(ServerKinds.All), MemberType = typeof(ServerKinds))]
    public void CloseSendsDisconnectThenCloseAndStopsAtOnce(ServerKind kind)
    {
        using var server = ServerKinds.Start(kind);
        using var s = new SocketIOSession(server.Url(ServerKinds.Protocol(kind)), ServerKinds.Config(kind));
        Assert.True(s.WaitConnected());
        // The server's line may come later than the client's own connected state, so it is awaited
        // before the id is read from it.
        Assert.True(server.WaitForLine(l => l.StartsWith("connection "), TimeSpan.FromSeconds(5)));
        string sid = server.Lines.Single(l => l.StartsWith("connection ")).Split(' ')[1];
        // Packets logged while connecting are left out by skipping this many lines.
        int before = s.Debug.Count;

        // No frame is stepped between Close and the next check, so IsConnected has to turn false
        // within the call itself.
        s.Socket.Close();
        Assert.False(s.Socket.IsConnected);
        Assert.Equal([
            "[SocketIO] [Packet: enginePacketType=MESSAGE, socketPacketType=DISCONNECT, attachments=0, nsp=/, id=-1, json=]",
            "[SocketIO] [Packet: enginePacketType=CLOSE, socketPacketType=UNKNOWN, attachments=-1, nsp=/, id=-1, json=]",
        ], s.Debug.Skip(before).Where(l => l.StartsWith("[SocketIO] [Packet:")).Take(2));
        Assert.True(server.WaitForLine(l => l == $"disconnect {sid} client namespace disconnect", TimeSpan.FromSeconds(5)), string.Join('\n', server.Lines));
        // Join blocks the test thread, so both loops must finish without a frame being stepped
        // meanwhile. The "disconnect" event is different: it reaches subscribers only through the
        // pumping below.
        Assert.True(s.Socket.SocketThread!.Join(TimeSpan.FromSeconds(5)) && s.Socket.PingThread!.Join(TimeSpan.FromSeconds(5)));
        Assert.True(s.Pump(() => s.Count("disconnect") == 1));
    }

    [SocketIOFact]
    public void DestroyedWhileConnectedEndsBothLoopsAndTheLink()
    {
        using var server = ServerKinds.Start(ServerKind.V2);
        using var s = new SocketIOSession(server.Url(), ServerKinds.Config(ServerKind.V2));
        Assert.True(s.WaitConnected());
        Assert.True(server.WaitForLine(l => l.StartsWith("connection "), TimeSpan.FromSeconds(5)));
        string sid = server.Lines.Single(l => l.StartsWith("connection ")).Split(' ')[1];
        // The threads are taken before the holder is destroyed, so the waits below are on the
        // loops that served this connection.
        var (socketThread, pingThread) = (s.Socket.SocketThread!, s.Socket.PingThread!);

        EngineObject.Destroy(s.Holder);
        // One frame is stepped after Destroy so that the engine can carry out the destruction
        // before the threads are awaited.
        s.Player.Step(0.001f);
        Assert.True(socketThread.Join(TimeSpan.FromSeconds(5)), "the socket loop still runs");
        Assert.True(pingThread.Join(TimeSpan.FromSeconds(5)), "the ping loop still runs");
        Assert.True(server.WaitForLine(l => l.StartsWith($"disconnect {sid} "), TimeSpan.FromSeconds(5)), string.Join('\n', server.Lines));
        Assert.False(s.Socket.socket!.IsConnected);
    }

    [SocketIOFact]
    public void ConnectsOnlyWhileTheApplicationIsInTheForeground()
    {
        using var server = ServerKinds.Start(ServerKind.V2);
        using var s = new SocketIOSession(server.Url(), null, connect: false);
        s.Player.Step(0.001f); // the first frame reports the foreground
        Application.NotifyPause(true);
        s.Socket.Connect();
        // Half a second of frames gives a wrongly started connection time to show itself.
        s.PumpFor(0.5);
        Assert.False(s.Socket.socket!.IsConnected);
        Assert.Equal(0, s.Count("connect"));

        // Connect isn't called again: the request made during the pause is kept and takes effect
        // on return to the foreground.
        Application.NotifyPause(false);
        Assert.True(s.WaitConnected());
    }
}
