/*
 * Walks through tuples, deconstruction and nullable values, writing each result to one text. The
 * small types supply the material: Stat has an optional part, while Range2 and Character can be
 * split into variables. Run uses them with the helpers Summary and Find, then moves on to tuple
 * keys and boxing.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public struct Stat { public int Base; public int? Bonus; public int Total => Base + (Bonus ?? 0); }

public readonly record struct Range2(int Lo, int Hi)
{
    /// <summary>
    /// Used when three variables are asked for; two variables use the record's own form.
    /// </summary>
    public void Deconstruct(out int lo, out int hi, out int width) { lo = Lo; hi = Hi; width = Hi - Lo; }
}

public class Character
{
    public string Name = "";
    public Stat? Armor;
    public (int str, int dex) Attributes;
    /// <summary>
    /// Strength counts double, so (5, 7) gives 17.
    /// </summary>
    public void Deconstruct(out string name, out int power) { name = Name; power = Attributes.str * 2 + Attributes.dex; }
}

public static class Program
{
    static (int min, int max, double mean) Summary(IEnumerable<int> xs)
    {
        // Copied once so the source is not enumerated three times. An empty sequence makes Min
        // throw.
        var list = xs.ToList();
        return (list.Min(), list.Max(), list.Average());
    }

    /// <summary>
    /// A missing key gives null rather than a default tuple, so callers can tell it from a stored
    /// 0.
    /// </summary>
    static (string, int)? Find(Dictionary<string, int> d, string k) => d.TryGetValue(k, out var v) ? (k, v) : null;

    public static string Run()
    {
        var sb = new StringBuilder();
        var (min, max, mean) = Summary([4, 8, 15, 16, 23, 42]);
        sb.AppendLine($"{min} {max} {mean:F3}");
        var named = (hp: 10, name: "orc");
        var (hp, _) = named;
        (int a, int b) = (1, 2);
        (a, b) = (b, a);
        sb.AppendLine($"{named} {hp} {a}{b} {named == (10, "orc")} {(1, (2, 3)).Item2.Item1}");
        int? x = null, y = 5;
        // Arithmetic with null gives null, which prints as nothing. Both x < y and x >= y are
        // False, so one is not the opposite of the other.
        sb.AppendLine($"{x + y} {(x ?? 0) + y} {x < y} {x >= y} {x == null} {y.GetValueOrDefault()} {x.HasValue} {(y is int z ? z * 2 : -1)}");
        Stat? armor = new Stat { Base = 3 };
        Stat? none = null;
        sb.AppendLine($"{armor?.Total} {none?.Total ?? -1} {armor.Value.Bonus?.ToString() ?? "no bonus"} {armor.GetValueOrDefault().Base}");
        var c = new Character { Name = "Kit", Armor = new Stat { Base = 2, Bonus = 4 }, Attributes = (5, 7) };
        var (n, power) = c;
        sb.AppendLine($"{n} {power} {c.Armor?.Total} {c.Attributes.dex}");
        var (lo, hi, width) = new Range2(3, 11);
        var (lo2, hi2) = new Range2(-1, 1);
        sb.AppendLine($"{lo} {hi} {width} {lo2 + hi2}");
        var d = new Dictionary<string, int> { ["gold"] = 7 };
        sb.AppendLine($"{Find(d, "gold")} {Find(d, "gems")?.Item2.ToString() ?? "none"}");
        var pairs = new List<(string name, int score)> { ("b", 2), ("a", 2), ("c", 1) };
        // Higher scores first, then names in ordinal order: a2 b2 c1.
        pairs.Sort((p, q) => q.score != p.score ? q.score.CompareTo(p.score) : string.CompareOrdinal(p.name, q.name));
        sb.AppendLine(string.Join(" ", pairs.Select(p => $"{p.name}{p.score}")));
        // Tuples compare by their elements, so a newly made ("a", 2) finds the entry.
        var lookup = pairs.ToDictionary(p => (p.name, p.score), p => p.name.ToUpperInvariant());
        sb.AppendLine($"{lookup[("a", 2)]} {lookup.ContainsKey(("a", 1))}");
        // A nullable with a value boxes as its plain type, Int32; an empty one boxes to a null
        // reference.
        object boxed = (int?)9;
        object boxedNull = (int?)null!;
        sb.AppendLine($"{boxed.GetType().Name} {boxedNull == null} {Nullable.GetUnderlyingType(typeof(Stat?))?.Name}");
        return sb.ToString();
    }
}
