/*
 * Models an enemy as a state machine over immutable records and returns a trace of its behaviour.
 * Brain.Tick applies damage, picks the next state from the current state, the percept and the
 * remaining Hp, and logs it if it differs. Run feeds a fixed list of percepts through one Brain,
 * so each result depends on those before it. Classify separately sorts unrelated objects into text
 * labels by pattern.
 */
using System;
using System.Collections.Generic;
using System.Text;

public abstract record State;
public sealed record Idle(int Ticks) : State;
public sealed record Patrol(int Waypoint, int Laps) : State;
public sealed record Chase(string Target, float Distance) : State;
public sealed record Attack(string Target, int Combo) : State;
public sealed record Flee(int Remaining) : State;

public abstract record Percept;
public sealed record Saw(string Who, float Distance) : Percept;
public sealed record Hurt(int Damage) : Percept;
public sealed record Nothing : Percept { public static readonly Nothing Instance = new(); }

public class Brain
{
    public int Hp { get; private set; } = 20;
    public State Current { get; private set; } = new Idle(0);
    public List<string> Trace { get; } = new();

    public void Tick(Percept p)
    {
        // Damage lands before the switch, so a hit that brings Hp to 5 or less triggers Flee in
        // the same tick.
        if (p is Hurt { Damage: var d }) Hp -= d;
        // The first matching arm wins, so order sets priority: low Hp comes first, then an ongoing
        // Flee, and only then what was perceived. Pairs without an arm, such as Attack with Hurt,
        // keep their state. With Hp still low, Flee counts 3, 2, 1, 0, turns Idle for one tick,
        // then starts again.
        var next = (Current, p, Hp) switch
        {
            (_, _, <= 5) and (not Flee, _, _) => new Flee(3),
            (Flee { Remaining: 0 }, _, _) => new Idle(0),
            (Flee f, _, _) => f with { Remaining = f.Remaining - 1 },
            (Idle { Ticks: >= 2 }, Nothing, _) => new Patrol(0, 0),
            (Idle i, Nothing, _) => i with { Ticks = i.Ticks + 1 },
            (_, Saw { Distance: < 1.5f } s, _) => new Attack(s.Who, 1),
            (Attack a, Saw s, _) when a.Target == s.Who => a with { Combo = a.Combo + 1 },
            (_, Saw s, _) => new Chase(s.Who, s.Distance),
            (Patrol { Waypoint: 3 } pt, _, _) => new Patrol(0, pt.Laps + 1),
            (Patrol pt, _, _) => pt with { Waypoint = pt.Waypoint + 1 },
            (Chase c, Nothing, _) => c.Distance > 10 ? new Idle(0) : c with { Distance = c.Distance * 2 },
            var (s, _, _) => s,
        };
        // Records compare by value, so a second Attack("rat", 1) is not logged, while a changed
        // tick or waypoint is.
        if (next != Current) Trace.Add(Describe(next));
        Current = next;
    }

    static string Describe(State s) => s switch
    {
        Idle => "idle",
        Patrol { Laps: > 0 } p => $"patrol {p.Waypoint} lap {p.Laps}",
        Patrol p => $"patrol {p.Waypoint}",
        Chase { Target: var t, Distance: var d } => $"chase {t} {d:0.0}",
        Attack(var t, var combo) => $"attack {t} x{combo}",
        Flee(var r) => $"flee {r}",
        _ => throw new InvalidOperationException(),
    };
}

public static class Program
{
    /// <summary>
    /// Narrow patterns come before broad ones: range before plain int, and string before
    /// IEnumerable&lt;char&gt;, which strings also implement. The first..last pattern needs two
    /// elements, so a single 9 falls to the next arm.
    /// </summary>
    static string Classify(object o) => o switch
    {
        null => "null",
        int n and (< 0 or > 100) => $"out of range {n}",
        int n => $"int {n}",
        string { Length: 0 } => "empty",
        string s when s.StartsWith('#') => "comment",
        string s => $"text {s.Length}",
        int[] and [] => "no ints",
        int[] and [var first, .., var last] => $"ints {first}..{last}",
        int[] and [var only] => $"one int {only}",
        (int a, int b) => $"pair {a + b}",
        IEnumerable<char> chars => "chars",
        _ => o.GetType().Name,
    };

    public static string Run()
    {
        var brain = new Brain();
        Percept[] world = [Nothing.Instance, Nothing.Instance, Nothing.Instance, Nothing.Instance, new Saw("rat", 5), Nothing.Instance,
            new Saw("rat", 1), new Saw("rat", 1.2f), new Hurt(9), new Saw("bat", 0.5f), new Hurt(7), Nothing.Instance,
            Nothing.Instance, Nothing.Instance, Nothing.Instance, Nothing.Instance, Nothing.Instance, Nothing.Instance,
            Nothing.Instance, Nothing.Instance, Nothing.Instance];
        foreach (var p in world) brain.Tick(p);
        var sb = new StringBuilder();
        sb.AppendLine(string.Join(" > ", brain.Trace));
        sb.AppendLine($"{brain.Current} hp {brain.Hp}");
        foreach (var o in new object?[] { null, -4, 7, "", "#x", "abc", new int[0], new[] { 1, 2, 3 }, new[] { 9 }, (2, 3), new List<char>(), 2.5 })
            sb.Append(Classify(o)).Append(" | ");
        return sb.ToString();
    }
}
