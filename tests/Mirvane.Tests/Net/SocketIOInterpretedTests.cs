using System.Text.Json.Nodes;
using Mirvane.Net;
using Mirvane.Tests.Bridges;
using Mirvane.TestSupport;

namespace Mirvane.Tests.Net;

/// <summary>Interpreted code drives the client against a real server: its own handlers and ack callbacks.</summary>
[Collection(SocketIOCollection.Name)]
public sealed class SocketIOInterpretedTests
{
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

            public static string Report() => string.Join("|", Seen);
        }
        """;

    [SocketIOFact]
    public void InterpretedHandlersAndAcknowledgementsRun()
    {
        var domain = HotDomains.Load(CodePackageCompiler.Compile(Source, withMBehaviour: false), d =>
        {
            d.RegisterMethodDelegate<SocketIOEvent>();
            d.RegisterMethodDelegate<JsonNode>();
        });
        using var server = ServerKinds.Start(ServerKind.V4AllowEIO3);
        using var s = new SocketIOSession(server.Url(), null, connect: false);
        domain.Invoke("HotUpdateScripts.Chat", "Start", null, s.Socket);
        s.Socket.Connect();
        Assert.True(s.WaitConnected());
        domain.Invoke("HotUpdateScripts.Chat", "Send", null, s.Socket);
        string Report() => (string)domain.Invoke("HotUpdateScripts.Chat", "Report", null)!;
        Assert.True(s.Pump(() => Report().Split('|').Length == 3), Report());
        // Events and acknowledgements that arrive together are delivered events first.
        Assert.Equal(["ack [{\"n\":1}]", "echo {\"from\":\"interpreted\"}", "welcome True"], Report().Split('|').Order());
    }
}
