/*
 * Runs a table-driven state machine over a fixed series of perceptions and returns a text report.
 * A Brain is set up by chained calls that register transitions and one sensor per state; each Tick
 * then turns a perception into an event and looks up that event for the current state. Run feeds
 * the frames in order, since every tick depends on the state left by the one before.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public enum AiState { Idle, Patrol, Chase, Attack, Flee }

public record Perception(float Distance, int Health, bool SeesPlayer);

public sealed class Brain
{
    /// <summary>
    /// Keyed by state and event together, so one event can lead to different states; registering
    /// the same pair again overwrites the target.
    /// </summary>
    private readonly Dictionary<(AiState, string), AiState> _table = new();
    private readonly Dictionary<AiState, Func<Perception, string?>> _sensors = new();
    public AiState Current { get; private set; } = AiState.Idle;
    public List<string> History { get; } = new();

    public Brain On(AiState from, string ev, AiState to) { _table[(from, ev)] = to; return this; }
    public Brain Sense(AiState s, Func<Perception, string?> f) { _sensors[s] = f; return this; }

    public void Tick(Perception p)
    {
        // A state without a sensor, such as Flee in Run, yields no event here.
        var ev = _sensors.TryGetValue(Current, out var f) ? f(p) : null;
        // Low health replaces whatever the sensor reported: at distance 1 and health 10, Chase or
        // Attack goes to Flee.
        if (p.Health < 20) ev = "hurt";
        // An event with no entry for the current state leaves both state and history untouched.
        if (ev != null && _table.TryGetValue((Current, ev), out var next))
        {
            History.Add($"{Current}->{next} on {ev}");
            Current = next;
        }
    }
}

public static class Program
{
    /// <summary>
    /// The year of DateTime.MinValue is 1, so the guard holds and Attack gives "hostile"; Flee
    /// falls through to "afraid".
    /// </summary>
    static string Describe(AiState s) => s switch
    {
        AiState.Idle or AiState.Patrol => "calm",
        AiState.Chase => "alert",
        AiState.Attack when DateTime.MinValue.Year == 1 => "hostile",
        _ => "afraid",
    };

    public static string Run()
    {
        var brain = new Brain()
            .On(AiState.Idle, "noise", AiState.Patrol)
            .On(AiState.Patrol, "spot", AiState.Chase)
            .On(AiState.Chase, "close", AiState.Attack)
            .On(AiState.Attack, "far", AiState.Chase)
            .On(AiState.Chase, "hurt", AiState.Flee)
            .On(AiState.Attack, "hurt", AiState.Flee)
            .Sense(AiState.Idle, p => p.Distance < 30 ? "noise" : null)
            .Sense(AiState.Patrol, p => p.SeesPlayer ? "spot" : null)
            .Sense(AiState.Chase, p => p.Distance < 2 ? "close" : null)
            .Sense(AiState.Attack, p => p.Distance > 3 ? "far" : null);
        var frames = new[]
        {
            new Perception(50, 100, false), new Perception(25, 100, false), new Perception(20, 100, true),
            new Perception(1.5f, 90, true), new Perception(5, 80, true), new Perception(1, 60, true), new Perception(1, 10, true),
        };
        // The first frame fires nothing; the other six lead through Patrol, Chase, Attack, Chase
        // and Attack to Flee.
        foreach (var p in frames) brain.Tick(p);
        var sb = new StringBuilder();
        sb.AppendLine(string.Join(" | ", brain.History));
        // The with expression makes a copy, so frames[3] keeps its health of 90.
        sb.AppendLine($"{brain.Current} {Describe(brain.Current)} {frames[3] with { Health = 1 }}");
        sb.AppendLine(string.Join(",", Enum.GetNames(typeof(AiState)).Select(n => n + "=" + (int)Enum.Parse<AiState>(n))));
        // Counts the states that were left, by the text before the arrow: Attack 2, Chase 2, Idle
        // 1, Patrol 1.
        var counts = brain.History.Select(h => h.Split("->")[0]).CountBy(x => x).OrderBy(kv => kv.Key);
        sb.AppendLine(string.Join(",", counts.Select(kv => $"{kv.Key}:{kv.Value}")));
        return sb.ToString();
    }
}
