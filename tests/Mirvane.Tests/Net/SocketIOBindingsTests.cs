/*
 * Compiles a small script that touches the client's members, generates bindings from the resulting
 * image, and checks that what it uses from Mirvane.Net comes out bound. The script is never run;
 * only the calls compiled into it matter, so a call added there widens what is covered. Bound
 * members are reduced to strings such as "SocketIOComponent.On/2", which are then checked against
 * two overload counts and a fixed list.
 */
using System.Reflection;
using Corrin.Generation;
using Mirvane.Net;
using Mirvane.TestSupport;

namespace Mirvane.Tests.Net;

/// <summary>Interpreted code that uses the Socket.IO client gets every member it calls bound directly, none left to reflection.</summary>
public sealed class SocketIOBindingsTests
{
    /// <summary>
    /// The five Emit and ten EmitAsync overloads called here must stay in step with the counts
    /// asserted in the test.
    /// </summary>
    private const string Source = """
        using System;
        using System.Text.Json.Nodes;
        using Mirvane.Net;

        namespace HotUpdateScripts;

        public static class UsesSocketIO
        {
            public static string Use(SocketIOComponent s, JsonNode d)
            {
                s.Init("ws://127.0.0.1:1/socket.io/?EIO=3&transport=websocket", s.config, null);
                s.Connect();
                Action<SocketIOEvent> handler = e => Console.WriteLine(e.name + e.data);
                s.On("a", handler);
                s.Off("a", handler);
                Action<JsonNode> ack = a => { };
                Action<bool> done = ok => { };
                s.Emit("a"); s.Emit("a", ack); s.Emit("a", "t"); s.Emit("a", d); s.Emit("a", d, ack);
                s.EmitAsync("a", done); s.EmitAsync("a", ack, done); s.EmitAsync("a", "t", done); s.EmitAsync("a", d, done); s.EmitAsync("a", d, ack, done);
                s.EmitAsync("a"); s.EmitAsync("a", ack); s.EmitAsync("a", "t"); s.EmitAsync("a", d); s.EmitAsync("a", d, ack);
                MSocketConfig c = s.config;
                return c.eventOpenName + c.eventConnectName + c.eventDisconnectName + c.eventCloseName + c.eventErrorName + s.IsConnected + s.socket;
            }
        }
        """;

    [Fact]
    public void EveryMemberInterpretedCodeCallsIsBound()
    {
        var package = CodePackageCompiler.Compile(Source, withMBehaviour: false);
        var bindings = BindingGenerator.Generate(new MemoryStream(package.Image));

        // This catches a skipped client member even when the list below doesn't name it.
        Assert.DoesNotContain(bindings.Skipped, s => s.Member.Contains("Mirvane.Net", StringComparison.Ordinal));
        var bound = bindings.Bound.Where(b => b.Member.DeclaringType?.Namespace == "Mirvane.Net")
            .Select(b => b.Member.DeclaringType!.Name + "." + b.Member.Name + Arity(b.Member)).ToList();
        // The slash ends the method name, so EmitAsync overloads aren't counted as Emit.
        Assert.Equal(5, bound.Count(b => b.StartsWith("SocketIOComponent.Emit/")));
        Assert.Equal(10, bound.Count(b => b.StartsWith("SocketIOComponent.EmitAsync/")));
        foreach (var member in new[]
        {
            "SocketIOComponent.Init/3", "SocketIOComponent.Connect/0", "SocketIOComponent.On/2", "SocketIOComponent.Off/2",
            "SocketIOComponent.get_IsConnected/0", "SocketIOComponent.get_socket/0", "SocketIOComponent.config",
            "SocketIOEvent.get_name/0", "SocketIOEvent.get_data/0",
            "MSocketConfig.eventOpenName", "MSocketConfig.eventConnectName", "MSocketConfig.eventDisconnectName",
            "MSocketConfig.eventCloseName", "MSocketConfig.eventErrorName",
        })
            Assert.Contains(member, bound);
        Assert.Contains(bindings.Files, f => f.FileName == "Mirvane_Net_SocketIOComponent_Binding.cs");
    }

    /// <summary>
    /// Methods and property getters get their parameter count, fields get nothing: Init gives "/3",
    /// get_socket "/0", config an empty suffix. Overloads with equal counts look alike, as
    /// Emit("a", ack) and Emit("a", "t") both give "Emit/2", so those are counted rather than
    /// looked up by name.
    /// </summary>
    private static string Arity(MemberInfo member) => member is MethodBase m ? "/" + m.GetParameters().Length : "";
}
