/*
 * Drives the component against npm servers, and against raw servers that send a fixed list of
 * frames, to prove what travels over the link in both directions. A typical test starts a server,
 * opens a session that records the named events, waits for the connection, emits, and then pumps
 * frames until the answer is there. Events and acknowledgements are handed over during pumping, so
 * a result read without it may not have arrived. The server's replies to "echo", "args", "flood"
 * and "count-report" show what it received or make it send.
 */
using System.Text;
using System.Text.Json.Nodes;
using Hearth.Async;
using Mirvane.Net;
using Mirvane.TestSupport;

namespace Mirvane.Tests.Net;

/// <summary>The component against the real npm servers: connecting, events both ways, every emit form, acknowledgements.</summary>
[Collection(SocketIOCollection.Name)]
public sealed class SocketIOServerTests
{
    [SocketIOTheory, MemberData(nameof(ServerKinds.All), MemberType = typeof(ServerKinds))]
    public void ConnectsAndCarriesNestedUnicodeAndLargePayloadsBothWays(ServerKind kind)
    {
        using var server = ServerKinds.Start(kind);
        using var s = new SocketIOSession(server.Url(ServerKinds.Protocol(kind)), ServerKinds.Config(kind), true, "welcome", "echo");
        Assert.True(s.WaitConnected(), string.Join('\n', s.Debug));
        Assert.True(s.Pump(() => s.Count("welcome") == 1));
        Assert.True(s.Count("open") >= 1);
        Assert.Equal(1, s.Count("connect"));
        Assert.False(string.IsNullOrEmpty(s.Socket.sid));
        Assert.True(s.Socket.IsConnected);

        var nested = JsonNode.Parse("""{"a":{"b":[1,2,{"c":[true,false,null,{"d":"deep"}]}],"n":-1.5e3}}""")!;
        // Quotes, a backslash, a control character, a line separator and a character outside the
        // basic plane each need correct escaping or encoding to survive the round trip.
        var unicode = new JsonObject { ["text"] = "héllo, 世界, emoji 🎲, \"quoted\" \\ \u0001 \u2028 end" };
        // The blob alone is 1,048,576 characters, so this checks a message far larger than the
        // others.
        var large = new JsonObject { ["blob"] = new string('x', 1024 * 1024), ["tail"] = "ok" };
        foreach (var payload in new JsonNode[] { nested, unicode, large })
        {
            // The count is taken before sending, so an echo of the previous payload can't be
            // mistaken for this one.
            int before = s.Count("echo");
            s.Socket.Emit("echo", payload);
            Assert.True(s.Pump(() => s.Count("echo") > before), "no echo of " + payload.ToJsonString()[..Math.Min(60, payload.ToJsonString().Length)]);
            // The comparison is by structure, so differences in escaping between the two texts
            // don't matter.
            Assert.True(JsonNode.DeepEquals(payload, s.DataOf("echo").Last()));
        }
        Assert.Equal(0, s.Count("disconnect"));
    }

    [SocketIOTheory, MemberData(nameof(ServerKinds.All), MemberType = typeof(ServerKinds))]
    public void EveryEmitFormArrivesAsSent(ServerKind kind)
    {
        using var server = ServerKinds.Start(kind);
        using var s = new SocketIOSession(server.Url(ServerKinds.Protocol(kind)), ServerKinds.Config(kind), true, "args");
        Assert.True(s.WaitConnected());
        var socket = s.Socket;
        const string text = "say \"hi\" \\ \n ünï";
        // This one object is sent six times. A JsonNode can have only one parent, so an emit that
        // placed it directly in its own array would make a later one throw.
        var data = new JsonObject { ["k"] = new JsonArray(1, "two") };
        // An event carries the object itself, while an acknowledgement delivers its arguments as
        // an array, hence the extra brackets in the Ack variants.
        string none = """{"args":[],"ack":false}""", noneAck = """[{"args":[],"ack":true}]""";
        // Building the expected text with ToJsonString gives it the same escaping as the received
        // text, which is compared as a plain string.
        string str = new JsonObject { ["args"] = new JsonArray(text), ["ack"] = false }.ToJsonString();
        string obj = """{"args":[{"k":[1,"two"]}],"ack":false}""", objAck = """[{"args":[{"k":[1,"two"]}],"ack":true}]""";

        // (how it is sent, what the server saw: by an "args" event, or by the ack when there is one)
        var acks = new List<string>();
        var completions = new List<(bool Ok, bool OnMain)>();
        var awaited = new List<HTask<bool>>();
        Action<JsonNode?> ack = a => acks.Add(a!.ToJsonString());
        Action<bool> done = ok => completions.Add((ok, HTaskMainThreadCheck()));
        // Five argument shapes are each sent in three ways: Emit, EmitAsync with a completion
        // callback, and EmitAsync with an awaitable result. That gives five completions and five
        // awaited tasks to collect at the end.
        var forms = new (Action Send, string Seen)[]
        {
            (() => socket.Emit("args"), none),
            (() => socket.Emit("args", ack), noneAck),
            (() => socket.Emit("args", text), str),
            (() => socket.Emit("args", data), obj),
            (() => socket.Emit("args", data, ack), objAck),
            (() => socket.EmitAsync("args", done), none),
            (() => socket.EmitAsync("args", ack, done), noneAck),
            (() => socket.EmitAsync("args", text, done), str),
            (() => socket.EmitAsync("args", data, done), obj),
            (() => socket.EmitAsync("args", data, ack, done), objAck),
            (() => awaited.Add(socket.EmitAsync("args")), none),
            (() => awaited.Add(socket.EmitAsync("args", ack)), noneAck),
            (() => awaited.Add(socket.EmitAsync("args", text)), str),
            (() => awaited.Add(socket.EmitAsync("args", data)), obj),
            (() => awaited.Add(socket.EmitAsync("args", data, ack)), objAck),
        };
        // Forms are sent one at a time, and the answer is awaited before the next, so a reply can
        // be matched to its form without an id.
        foreach (var (send, seen) in forms)
        {
            int events = s.Count("args"), answers = acks.Count;
            send();
            Assert.True(s.Pump(() => s.Count("args") > events || acks.Count > answers), "nothing came back for " + seen);
            // Whichever count rose tells how the server answered: the "args" event for forms
            // without an acknowledgement, the callback for the others.
            string got = s.Count("args") > events ? s.DataOf("args").Last()!.ToJsonString() : acks.Last();
            Assert.Equal(seen, got);
        }
        Assert.True(s.Pump(() => completions.Count == 5 && awaited.All(t => t.IsCompleted)));
        // The second value was recorded inside the callback, so this also proves that completions
        // run on the main thread.
        Assert.All(completions, c => Assert.Equal((true, true), c));
        Assert.All(awaited, t => Assert.True(((HTask<bool>)t).GetAwaiter().GetResult()));
        Assert.Equal("""{"k":[1,"two"]}""", data.ToJsonString()); // the caller's value is left as it was
    }

    private static bool HTaskMainThreadCheck() => MainThread.IsMainThread;

    [SocketIOTheory, MemberData(nameof(ServerKinds.All), MemberType = typeof(ServerKinds))]
    public void AcknowledgementsAnsweredLateAndExpired(ServerKind kind)
    {
        using var server = ServerKinds.Start(kind);
        var config = ServerKinds.Config(kind);
        // The limit lies between the two delays used below: an answer after 200 ms is in time, one
        // after 1500 ms is not.
        config.ackExpirationTime = 0.6f;
        using var s = new SocketIOSession(server.Url(ServerKinds.Protocol(kind)), config);
        Assert.True(s.WaitConnected());
        var answers = new List<string>();
        s.Socket.Emit("echo", new JsonObject { ["n"] = 1 }, a => answers.Add("answered " + a!.ToJsonString()));
        s.Socket.Emit("late", "200", a => answers.Add("late " + a!.ToJsonString()));
        s.Socket.Emit("late", "1500", a => answers.Add("too late " + a!.ToJsonString()));
        s.Socket.Emit("never", a => answers.Add("never"));
        // The four emits take ids 1 to 4 in order, so 3 is the "1500" one. Its callback has
        // expired when the answer comes, and the component reports the answer instead of running
        // it.
        Assert.True(s.Pump(() => s.Debug.Any(l => l == "[SocketIO] Ack received for invalid Action: 3"), 5), string.Join('\n', s.Debug));
        s.PumpFor(0.1);
        // Neither the expired callback nor the one for "never" may have run.
        Assert.Equal(["answered [{\"n\":1}]", "late [\"late 200\"]"], answers);
    }

    [SocketIOTheory, MemberData(nameof(ServerKinds.All), MemberType = typeof(ServerKinds))]
    public void SubscribersChangingDuringDelivery(ServerKind kind)
    {
        using var server = ServerKinds.Start(kind);
        using var s = new SocketIOSession(server.Url(ServerKinds.Protocol(kind)), ServerKinds.Config(kind), true, "flood-done");
        Assert.True(s.WaitConnected());
        var seen = new List<string>();
        Action<SocketIOEvent> second = e => seen.Add("second " + e.data!["i"]);
        Action<SocketIOEvent>? first = null;
        first = e =>
        {
            seen.Add("first " + e.data!["i"]);
            if ((int)e.data!["i"]! == 0)
            {
                s.Socket.Off("seq", second); // takes effect from the next event
                s.Socket.Off("seq", first!);
            }
        };
        // The failing subscriber is registered first, so the two after it run only if its
        // exception is contained.
        s.Socket.On("seq", _ => throw new InvalidOperationException("a subscriber that fails"));
        s.Socket.On("seq", first);
        s.Socket.On("seq", second);
        s.Socket.Emit("flood", new JsonObject { ["count"] = 3 });
        Assert.True(s.Pump(() => s.Count("flood-done") == 1));
        // Both were removed during event 0, yet second still receives that event, since a delivery
        // already under way keeps its subscribers. Events 1 and 2 reach neither.
        Assert.Equal(["first 0", "second 0"], seen);
        // The failing subscriber stays registered, so its exception is reported once for each of
        // the three events.
        Assert.Equal(3, s.Debug.Count(l => l.Contains("a subscriber that fails")));
    }

    [SocketIOTheory, MemberData(nameof(ServerKinds.All), MemberType = typeof(ServerKinds))]
    public void FloodOfTenThousandEventsLosesNothingAndKeepsOrder(ServerKind kind)
    {
        using var server = ServerKinds.Start(kind);
        using var s = new SocketIOSession(server.Url(ServerKinds.Protocol(kind)), ServerKinds.Config(kind), true, "flood-done");
        Assert.True(s.WaitConnected());
        var received = new List<int>();
        s.Socket.On("seq", e => received.Add((int)e.data!["i"]!));
        long[] memory = new long[3];
        for (int round = 0; round < 3; round++)
        {
            // Numbering starts again at 0 in each flood, so the list must be emptied for the exact
            // comparison below.
            received.Clear();
            s.Socket.Emit("flood", new JsonObject { ["count"] = 10_000 });
            Assert.True(s.Pump(() => s.Count("flood-done") == round + 1, 30));
            // Comparing with the full range catches lost, repeated and reordered events at once.
            Assert.Equal(Enumerable.Range(0, 10_000), received);
            memory[round] = GC.GetTotalMemory(forceFullCollection: true);
        }
        // Nothing piles up from one flood to the next.
        Assert.True(memory[2] - memory[0] < 8 << 20, $"managed memory grew from {memory[0]} to {memory[2]} bytes");

        // And the other way: the server counts what arrives, in order.
        for (int i = 0; i < 10_000; i++) s.Socket.Emit("count", new JsonObject { ["i"] = i });
        JsonNode? report = null;
        // The request is sent after the 10,000 counts on the same link, so with order kept its
        // answer covers them all.
        s.Socket.Emit("count-report", new JsonObject(), a => report = a);
        Assert.True(s.Pump(() => report != null, 30));
        Assert.Equal("""[{"count":10000,"ordered":true}]""", report!.ToJsonString());
    }

    [SocketIOFact]
    public void MalformedFramesAreReportedAndTheConnectionGoesOn()
    {
        // Only the handshake, the "40" connect and the last frame are usable. Putting the valid
        // "ok" event last means its arrival shows that the bad frames before it have been dealt
        // with.
        string[] frames =
        [
            """0{"sid":"raw-sid","upgrades":[],"pingInterval":25000,"pingTimeout":5000}""",
            "40",
            "40/chat",
            "4",
            "x",
            "42[1]",
            """42["a",1]""",
            """42["a","b","c"]""",
            """42[oops""",
            """42["ok",{"v":1}]""",
        ];
        using var server = NodeSocketIOServer.StartRaw(frames);
        using var log = new LogCapture();
        using var s = new SocketIOSession($"ws://127.0.0.1:{server.Port}/socket.io/?EIO=3&transport=websocket", null, true, "ok");
        Assert.True(s.Pump(() => s.Count("ok") == 1));
        Assert.Equal("raw-sid", s.Socket.sid);
        Assert.Equal("""{"v":1}""", s.DataOf("ok").Single()!.ToJsonString());
        // Six errors for seven bad frames, in the order sent: the unparsable 42[oops raises no
        // "error" event. The count of 3 in the last message includes the event name.
        Assert.Equal([
            "Packet decoding failed: 40/chat",
            "Packet decoding failed: 4",
            "Packet decoding failed: x",
            "Invalid parameter type. NUMBER received while expecting STRING",
            "Invalid argument type. NUMBER received",
            "Invalid number of parameters received: 3",
        ], s.DataOf("error").Select(d => d!.GetValue<string>()));
        Assert.True(s.Socket.socket!.IsConnected);
        Assert.Equal(0, s.Count("close"));
    }

    [SocketIOFact]
    public void ARawMessageCallbackTakesTheFramesInstead()
    {
        using var server = NodeSocketIOServer.StartRaw("""0{"sid":"raw-sid"}""", "40", "x", """42["ok",{"v":1}]""");
        var frames = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var s = new SocketIOSession($"ws://127.0.0.1:{server.Port}/socket.io/?EIO=3&transport=websocket", null, false, "ok");
        // Init runs again with the same address, this time with a raw callback; the session's own
        // set-up has none.
        s.Socket.Init(s.Socket.url, null, (_, m) => frames.Enqueue(m.Data));
        // If frames were also decoded as usual, "delivered" would appear in the queue as a fifth
        // entry and fail the comparison.
        s.Socket.On("ok", _ => frames.Enqueue("delivered"));
        s.Socket.Connect();
        Assert.True(s.Pump(() => frames.Count == 4));
        // The extra pumping gives such a late delivery time to show up.
        s.PumpFor(0.1);
        Assert.Equal(["""0{"sid":"raw-sid"}""", "40", "x", """42["ok",{"v":1}]"""], frames);
        // The handshake frame went to the callback undecoded, so no session id was taken from it.
        Assert.Null(s.Socket.sid);
    }

    [SocketIOFact]
    public void ARefusedNamespaceConnectIsReportedAndNeverConnects()
    {
        using var server = ServerKinds.Start(ServerKind.V4);
        // The query flag makes the server turn down the namespace connect, which comes after the
        // link itself has opened.
        using var s = new SocketIOSession(server.Url(4) + "&reject=1", ServerKinds.Config(ServerKind.V4));
        Assert.True(s.Pump(() => s.Debug.Contains("[SocketIO] The server refused the connection: {\"message\":\"go away\"}")), string.Join('\n', s.Debug));
        // Pumping on after the refusal would bring out a "connect" event that was merely delayed.
        s.PumpFor(0.2);
        Assert.Equal(0, s.Count("connect"));
    }
}
