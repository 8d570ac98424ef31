/*
 * Runs compiled script code in a hot-update domain and lets it drive the component. The test calls
 * the script's static methods through domain.Invoke and passes the session's component in; the
 * script's callbacks add lines to its Seen list, and Report joins them with "|" for the test to
 * read back. Callbacks arrive while the session is pumped, so the tests poll Report inside Pump
 * rather than reading it once.
 */
using Mirvane.Core;
using Mirvane.Tests.Bridges;
using Mirvane.TestSupport;

namespace Mirvane.Tests.Net;

/// <summary>Interpreted code drives the client against a real server: its own handlers and ack callbacks.</summary>
[Collection(SocketIOCollection.Name)]
public sealed class SocketIOInterpretedTests
{
    /// <summary>
    /// Entries are joined with "|", so a recorded payload containing that character would upset the
    /// counting of entries in the tests.
    /// </summary>
    private const string Source = """
        using System.Collections.Generic;
        using System.Text.Json.Nodes;
        using Mirvane.Net;

        namespace HotUpdateScripts;

        public static class Chat
        {
            public static readonly List<string> Seen = new();

            public static void Start(SocketIOComponent s)
            {
                s.On("welcome", e => Seen.Add("welcome " + (e.data != null)));
                s.On("echo", e => Seen.Add("echo " + e.data.ToJsonString()));
            }

            public static void Send(SocketIOComponent s)
            {
                s.Emit("echo", JsonNode.Parse("{\"from\":\"interpreted\"}"));
                s.Emit("echo", JsonNode.Parse("{\"n\":1}"), a => Seen.Add("ack " + a.ToJsonString()));
            }

            public static void Raw(SocketIOComponent s, string url)
            {
                s.Init(url, null, (sender, m) => Seen.Add("raw " + m.Data));
                s.Connect();
            }

            public static string Report() => string.Join("|", Seen);
        }
        """;

    [SocketIOFact]
    public void InterpretedHandlersAndAcknowledgementsRun()
    {
        // The shell's own callback registrations, as the boot makes them.
        var domain = HotDomains.Load(CodePackageCompiler.Compile(Source, withMBehaviour: false),
            d => new RegisterMethodDelegate().Register(d), d => new RegisterDelegateConvertor().Register(d));
        // Passing null settings below gives protocol version 3, which this server accepts because
        // it is started with the compatibility flag.
        using var server = ServerKinds.Start(ServerKind.V4AllowEIO3);
        using var s = new SocketIOSession(server.Url(), null, connect: false);
        // The handlers are subscribed before Connect, so the "welcome" event can't arrive ahead of
        // them.
        domain.Invoke("HotUpdateScripts.Chat", "Start", null, s.Socket);
        s.Socket.Connect();
        Assert.True(s.WaitConnected());
        domain.Invoke("HotUpdateScripts.Chat", "Send", null, s.Socket);
        string Report() => (string)domain.Invoke("HotUpdateScripts.Chat", "Report", null)!;
        // Three entries are due: the welcome, the echo event for the first emit, and the
        // acknowledgement for the second. An empty report still splits into one piece, so waiting
        // for a count of 1 would prove nothing.
        Assert.True(s.Pump(() => Report().Split('|').Length == 3), Report());
        // Events and acknowledgements that arrive together are delivered events first.
        Assert.Equal(["ack [{\"n\":1}]", "echo {\"from\":\"interpreted\"}", "welcome True"], Report().Split('|').Order());
        }

    [SocketIOFact]
    public void AnInterpretedRawMessageHandlerGetsTheFrames()
    {
        var domain = HotDomains.Load(CodePackageCompiler.Compile(Source, withMBehaviour: false),
            d => new RegisterMethodDelegate().Register(d), d => new RegisterDelegateConvertor().Register(d));
        using var server = NodeSocketIOServer.StartRaw("0{\"sid\":\"x\"}", "40");
        // This address is only a placeholder; the script's Raw method calls Init again with the
        // real one before connecting.
        using var s = new SocketIOSession("ws://127.0.0.1:1/", null, connect: false);
        domain.Invoke("HotUpdateScripts.Chat", "Raw", null, s.Socket, $"ws://127.0.0.1:{server.Port}/socket.io/?EIO=3&transport=websocket");
        string Report() => (string)domain.Invoke("HotUpdateScripts.Chat", "Report", null)!;
        Assert.True(s.Pump(() => Report().Split('|').Length == 2), Report());
        // Both frames come through the one handler, so here their order is checked as well, and
        // the text must be the undecoded frame.
        Assert.Equal("raw 0{\"sid\":\"x\"}|raw 40", Report());
    }
}
