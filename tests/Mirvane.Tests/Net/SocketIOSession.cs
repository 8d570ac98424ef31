using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Hearth.Core;
using Hearth.Player;
using Hearth.Rendering;
using Mirvane.Net;

namespace Mirvane.Tests.Net;

/// <summary>
/// A <see cref="SocketIOComponent"/> on a scene object in a headless player, with the frame loop
/// stepped by the test, its diagnostic lines and the events it raised recorded.
/// </summary>
public sealed class SocketIOSession : IDisposable
{
    private readonly ConcurrentQueue<(string Name, JsonNode? Data, double At)> _events = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public SocketIOSession(string url, MSocketConfig? config, bool connect = true, params string[] recorded)
    {
        Engine.Reset();
        Player = new EnginePlayer(new HeadlessBackend());
        Holder = new SceneObject("SocketIO");
        Socket = Holder.AddComponent<SocketIOComponent>();
        Socket.debugMethod = line => Debug.Enqueue(line);
        Socket.Init(url, config, null);
        var c = Socket.config;
        foreach (var name in new[] { c.eventOpenName, c.eventConnectName, c.eventDisconnectName, c.eventErrorName, c.eventCloseName }.Concat(recorded))
            Socket.On(name, e => _events.Enqueue((e.name, e.data, _clock.Elapsed.TotalSeconds)));
        if (connect) Socket.Connect();
    }

    public EnginePlayer Player { get; }
    public SceneObject Holder { get; }
    public SocketIOComponent Socket { get; }
    public ConcurrentQueue<string> Debug { get; } = new();

    /// <summary>Seconds since the session started.</summary>
    public double Now => _clock.Elapsed.TotalSeconds;

    public IEnumerable<(string Name, JsonNode? Data, double At)> Events => _events;

    public int Count(string name) => _events.Count(e => e.Name == name);

    public IEnumerable<JsonNode?> DataOf(string name) => _events.Where(e => e.Name == name).Select(e => e.Data);

    /// <summary>Steps frames as fast as they go until <paramref name="until"/> holds; false on timeout.</summary>
    public bool Pump(Func<bool> until, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Player.Step(0.001f);
            if (until()) return true;
            Thread.Sleep(1);
        }
        return until();
    }

    /// <summary>Steps frames for a while, for tests that check nothing more happens.</summary>
    public void PumpFor(double seconds) => Pump(() => false, seconds);

    /// <summary>Connected and past the connect event.</summary>
    public bool WaitConnected(double seconds = 10) => Pump(() => Count(Socket.config.eventConnectName) > 0 && Socket.socket!.IsConnected, seconds);

    public void Dispose()
    {
        Socket.Close();
        Player.Dispose();
        Engine.Reset();
    }
}
