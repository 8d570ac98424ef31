/*
 * Run exercises value tuples and returns everything they print as one string. All of its
 * statements append to a single StringBuilder, so their order fixes the order of the output lines.
 * Pair, DivRem and Stats supply tuples through method returns, a method group and a Deconstruct
 * method.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public class Stats
{
    public (int Min, int Max, double Mean) Of(IEnumerable<int> xs)
    {
        var list = xs.ToList();
        // The copy in list means xs is enumerated once for three passes. An empty sequence makes
        // Min throw.
        return (list.Min(), list.Max(), list.Average());
    }
    public void Deconstruct(out string kind, out int version) { kind = "stats"; version = 2; }
}

public static class Program
{
    static (string, int) Pair(int i) => ("n" + i, i * i);
    /// <summary>
    /// Integer division truncates toward zero, so DivRem(-17, 5) gives (-3, -2), not (-4, 3).
    /// </summary>
    static (int q, int r) DivRem(int a, int b) => (a / b, a % b);

    public static string Run()
    {
        var sb = new StringBuilder();
        var t = (1, "two", 3.0);
        var named = (Id: 7, Label: "seven");
        sb.AppendLine($"{t} {t.Item2} {named.Label} {named} {t.GetType().Name}");
        var (q, r) = DivRem(17, 5);
        sb.AppendLine($"{q} {r} {DivRem(-17, 5)}");
        // The right side of the next assignment is read in full before any store, so the line
        // prints 312.
        int a = 1, b = 2, c = 3;
        (a, b, c) = (c, a, b);
        sb.AppendLine($"{a}{b}{c}");
        var s = new Stats().Of(new[] { 4, 8, 15, 16, 23, 42 });
        sb.AppendLine($"{s.Min} {s.Max} {s.Mean:F2} {s}");
        var (kind, version) = new Stats();
        sb.AppendLine($"{kind} {version}");
        var dict = new Dictionary<(int, int), string> { [(0, 0)] = "origin", [(1, 2)] = "p" };
        sb.AppendLine($"{dict[(1, 2)]} {dict.ContainsKey((2, 1))} {(1, "x") == (1, "x")} {(1, 2) != (1, 3)}");
        var pairs = Enumerable.Range(1, 4).Select(Pair).ToList();
        sb.AppendLine(string.Join(",", pairs.Select(p => $"{p.Item1}={p.Item2}")));
        var sorted = new List<(string Name, int Score)> { ("b", 2), ("a", 2), ("c", 1) };
        // Tuples compare by first element, then second, giving a, b, c; Max is therefore c despite
        // its lower score.
        sorted.Sort();
        sb.AppendLine(string.Join(" ", sorted) + " " + sorted.Max().Name);
        // Past seven elements the rest nest in Rest, here (8, 9, 10), and Item10 reads Rest.Item3.
        var big = (1, 2, 3, 4, 5, 6, 7, 8, 9, 10);
        sb.AppendLine($"{big.Item10} {big.Rest} {big}");
        var (_, second, _) = t;
        ValueTuple<int, int> mutable = (1, 1);
        mutable.Item1 += 5;
        sb.AppendLine($"{second} {mutable} {Tuple.Create(1, "ref").Item2}");
        return sb.ToString();
    }
}
