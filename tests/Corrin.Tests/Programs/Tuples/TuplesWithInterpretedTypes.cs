/*
 * Run puts program-defined types, the struct Score and the class Team, inside tuples and returns
 * the printed results. The tuples are sorted, grouped, used as dictionary keys, compared and
 * assigned through. Score brings its own ordering, while Team has no equality members and so
 * counts as equal only to the same object.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public struct Score : IComparable<Score>
{
    public int Points;
    public Score(int p) { Points = p; }
    public int CompareTo(Score o) => Points.CompareTo(o.Points);
    public override string ToString() => Points + "pts";
}

public class Team { public string Name = ""; public override string ToString() => Name; }

public static class Program
{
    /// <summary>
    /// The sort is stable, so the earliest of equal scores wins; here blue with 7. An empty list
    /// makes First throw.
    /// </summary>
    static (Team Team, Score Score) Best(List<(Team, Score)> results) => results.OrderByDescending(r => r.Item2).First();

    /// <summary>
    /// Runs lazily, with i advancing only as the caller enumerates: (0, x), then (1, y).
    /// </summary>
    static IEnumerable<(int Index, T Value)> Indexed<T>(IEnumerable<T> xs) { int i = 0; foreach (var x in xs) yield return (i++, x); }

    public static string Run()
    {
        var sb = new StringBuilder();
        var red = new Team { Name = "red" }; var blue = new Team { Name = "blue" };
        var results = new List<(Team, Score)> { (red, new Score(3)), (blue, new Score(7)), (red, new Score(5)) };
        var best = Best(results);
        sb.AppendLine($"{best.Team} {best.Score} {best}");
        // Sorts to (1pts, z), (2pts, a), (2pts, b): the string decides only when the scores tie.
        var sorted = new List<(Score, string)> { (new Score(2), "b"), (new Score(1), "z"), (new Score(2), "a") };
        sorted.Sort();                                   // tuple comparison falls back to the elements' IComparable<T>
        sb.AppendLine(string.Join(" ", sorted));
        // Groups come out in order of first appearance, so this prints red=8 (3 + 5) and then
        // blue=7.
        var totals = results.GroupBy(r => r.Item1).Select(g => (Team: g.Key, Total: g.Sum(x => x.Item2.Points)));
        sb.AppendLine(string.Join(" ", totals.Select(t => $"{t.Team}={t.Total}")));
        foreach (var (i, v) in Indexed(new[] { "x", "y" })) sb.Append(i).Append(v);
        sb.AppendLine();
        var lookup = new Dictionary<(Team, int), string> { [(red, 1)] = "r1" };
        sb.AppendLine($"{lookup.ContainsKey((red, 1))} {lookup.ContainsKey((blue, 1))} {(red, 1) == (red, 1)} {(red, 1) == (blue, 1)}");
        (Team t, Score s) swap = (blue, new Score(9));
        (swap.t, swap.s.Points) = (red, 10);
        // Prints "red 10pts": the assignment above wrote Points inside the tuple's own copy of the
        // struct.
        sb.AppendLine($"{swap.t} {swap.s}");
        return sb.ToString();
    }
}
