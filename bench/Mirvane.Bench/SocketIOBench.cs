/*
 * Times two Socket.IO clients doing the same work against one local server and turns the
 * comparison into an exit code. Run starts the server, connects a single SocketIOComponent inside
 * a headless player, and in a round runs the node script first and Measure second, keeping the
 * ratio of their results. The waits in Pump and Measure step the player themselves, because no
 * other loop here drives its frames. The verdict comes from the median of the rounds' ratios.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Hearth.Core;
using Hearth.Player;
using Hearth.Rendering;
using Mirvane.Net;
using Mirvane.TestSupport;

namespace Mirvane.Bench;

/// <summary>
/// The Socket.IO client against the npm socket.io-client 4.x in node, the same work against the same
/// socket.io 4.x server (allowEIO3) in one run: the median round trip of an emit with an
/// acknowledgement, and events per second one way (client → server, counted and checked for order
/// by the server). The frame loop steps as fast as it can. Rounds alternate between the two clients.
/// Run: dotnet run -c Release --project bench/Mirvane.Bench -- socketio [ROUNDS]
/// </summary>
public static class SocketIOBench
{
    /// <summary>
    /// Both clients receive these counts, so a change here keeps the two sides comparable.
    /// </summary>
    private const int RoundTrips = 2000, Events = 20000;

    /// <summary>
    /// Returns 0 when both goals are met, 2 when one is missed and 1 when the node server is
    /// unavailable. A failed connection or a wrong event count throws instead.
    /// </summary>
    public static int Run(string[] args)
    {
        if (NodeSocketIOServer.Unavailable is { } reason)
        {
            Console.Error.WriteLine("socketio bench: " + reason);
            return 1;
        }
        int rounds = args.Length > 0 ? int.Parse(args[0]) : 3;
        using var server = NodeSocketIOServer.Start("v4", allowEIO3: true);
        Console.WriteLine($"socket.io 4.x (allowEIO3) on port {server.Port}; {RoundTrips} acknowledged round trips, {Events} one-way events per round");

        Engine.Reset();
        using var player = new EnginePlayer(new HeadlessBackend());
        var socket = new SceneObject("SocketIO").AddComponent<SocketIOComponent>();
        socket.Init(server.Url(3), MSocketConfig.Default(), null);
        socket.Connect();
        if (!Pump(player, () => socket.socket!.IsConnected, 10)) throw new InvalidOperationException("the client did not connect");
        for (int i = 0; i < 3; i++) Measure(player, socket, RoundTrips, Events); // warm up: tiered JIT, pools, the link

        var latencyRatios = new List<double>();
        var rateRatios = new List<double>();
        for (int round = 1; round <= rounds; round++)
        {
            var node = JsonNode.Parse(NodeSocketIOServer.RunScript(TimeSpan.FromMinutes(2),
                "bench-client.js", $"http://127.0.0.1:{server.Port}", RoundTrips.ToString(), Events.ToString()))!;
            double nodeMicros = (double)node["medianAckMicros"]!, nodeRate = (double)node["eventsPerSecond"]!;
            // Ratios are ours divided by node's, so a low latency ratio and a high rate ratio are
            // good: 150 µs against 100 µs gives 1.5, which just meets the goal.
            var (ours, ourRate) = Measure(player, socket, RoundTrips, Events);
            latencyRatios.Add(ours / nodeMicros);
            rateRatios.Add(ourRate / nodeRate);
            Console.WriteLine($"round {round}: ack round trip median {ours:F1} µs vs node {nodeMicros:F1} µs (ratio {ours / nodeMicros:F2}); "
                + $"events/s {ourRate:F0} vs node {nodeRate:F0} (ratio {ourRate / nodeRate:F2})");
        }
        double latency = Median(latencyRatios), rate = Median(rateRatios);
        Console.WriteLine($"median ratios: latency {latency:F2} (goal <= 1.5), events/s {rate:F2} (goal >= 0.8)");
        socket.Close();
        return latency <= 1.5 && rate >= 0.8 ? 0 : 2;
    }

    /// <summary>
    /// Runs two timed phases on a connected socket: round trips one at a time, then a burst of
    /// one-way events.
    /// </summary>
    private static (double MedianMicros, double EventsPerSecond) Measure(EnginePlayer player, SocketIOComponent socket, int roundTrips, int events)
    {
        var samples = new double[roundTrips];
        var payload = new JsonObject { ["i"] = 0 };
        for (int i = 0; i < roundTrips; i++)
        {
            bool answered = false;
            payload["i"] = i;
            long start = Stopwatch.GetTimestamp();
            socket.Emit("echo", payload, _ => answered = true);
            while (!answered) player.Step(0f);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(samples);

        long began = Stopwatch.GetTimestamp();
        for (int i = 0; i < events; i++)
        {
            // The same object is changed for the next event with no step between, so the loop
            // depends on Emit having read it before returning.
            payload["i"] = i;
            socket.Emit("count", payload);
        }
        JsonNode? report = null;
        // Emitted after the whole burst, so its answer ends the timing; the rate therefore
        // includes queueing, sending and one reply.
        socket.Emit("count-report", new JsonObject(), a => report = a);
        while (report == null) player.Step(0f);
        double seconds = Stopwatch.GetElapsedTime(began).TotalSeconds;
        if ((int)report[0]!["count"]! != events || !(bool)report[0]!["ordered"]!)
            throw new InvalidOperationException("the server lost or reordered events: " + report.ToJsonString());
        // The samples are sorted by now; with 2000 of them the median is taken at index 1000.
        return (samples[roundTrips / 2], events / seconds);
    }

    private static bool Pump(EnginePlayer player, Func<bool> until, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!until() && clock.Elapsed.TotalSeconds < seconds)
        {
            player.Step(0f);
            // A short pause is fine while connecting; the loops in Measure have none, as it would
            // count towards their times.
            Thread.Sleep(1);
        }
        // Asks once more, so a condition met by the last step counts even when the time has run
        // out.
        return until();
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy and leaves the caller's list in round order. An even count yields the upper
        // middle value: 1.0, 1.2, 1.4, 1.6 gives 1.4.
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
