/*
 * Exercises hash sets, dictionaries and list searches whose results depend on how a key defines
 * equality. Coord compares by value, Key ignores the case of its name, CaseInsensitive supplies
 * the same rule from outside the key, and Identity keeps reference equality. Run probes the
 * collections with freshly built keys, so a hit proves that Equals and GetHashCode were used and
 * agree.
 */
using System;
using System.Collections.Generic;
using System.Text;

// Keys whose equality and hash come from interpreted code, used by host collections.
public sealed class Coord : IEquatable<Coord>
{
    public readonly int X, Y;
    public Coord(int x, int y) { X = x; Y = y; }
    public bool Equals(Coord? o) => o is not null && o.X == X && o.Y == Y;
    public override bool Equals(object? o) => Equals(o as Coord);
    /// <summary>
    /// Multiplication binds before the xor, so 1:2 hashes to 397 ^ 2 = 399. Equal coordinates must
    /// hash alike or lookups would miss them.
    /// </summary>
    public override int GetHashCode() => X * 397 ^ Y;
    public override string ToString() => $"{X}:{Y}";
}

public struct Key
{
    public string Name; public int Slot;
    public override bool Equals(object? o) => o is Key k && k.Slot == Slot && string.Equals(k.Name, Name, StringComparison.OrdinalIgnoreCase);
    /// <summary>
    /// Leaves Name out, so names that differ in case still hash alike. Different names in one slot
    /// collide and are told apart by Equals.
    /// </summary>
    public override int GetHashCode() => Slot;
    public override string ToString() => Name + "#" + Slot;
}

public sealed class CaseInsensitive : IEqualityComparer<string>
{
    public bool Equals(string? a, string? b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
    /// <summary>
    /// Upper-cases first so that strings equal under Equals get the same hash.
    /// </summary>
    public int GetHashCode(string s) => s.ToUpperInvariant().GetHashCode();
}

public class Identity { public string Tag = ""; }

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var visited = new HashSet<Coord> { new(1, 2), new(3, 4) };
        sb.AppendLine($"{visited.Add(new Coord(1, 2))} {visited.Contains(new Coord(3, 4))} {visited.Count} {visited.Remove(new Coord(1, 2))} {visited.Count}");
        var costs = new Dictionary<Coord, int>();
        // The pair (i % 4, i % 3) repeats after 12 steps, giving 12 keys; 0:0 collects 0 + 12 =
        // 12.
        for (int i = 0; i < 20; i++) { var c = new Coord(i % 4, i % 3); costs[c] = costs.GetValueOrDefault(c) + i; }
        sb.AppendLine($"{costs.Count} {costs[new Coord(0, 0)]} {costs.ContainsKey(new Coord(9, 9))}");
        var slots = new Dictionary<Key, string> { [new Key { Name = "Sword", Slot = 1 }] = "main hand" };
        // Matches the existing key, so the value changes but the stored key still prints as
        // Sword#1.
        slots[new Key { Name = "SWORD", Slot = 1 }] = "replaced";
        // Same hash as Sword but unequal, so it is added and the count becomes 2.
        slots.TryAdd(new Key { Name = "shield", Slot = 1 }, "off hand");
        sb.AppendLine($"{slots.Count} {slots[new Key { Name = "sword", Slot = 1 }]} {string.Join(",", slots.Keys)}");
        var names = new Dictionary<string, int>(new CaseInsensitive()) { ["Alpha"] = 1 };
        names["ALPHA"]++;
        sb.AppendLine($"{names.Count} {names["alpha"]}");
        var a = new Identity { Tag = "same" }; var b = new Identity { Tag = "same" };
        // Equal tags don't matter here: a and b are two references, and the second a is a
        // duplicate, so the count is 2.
        var refs = new HashSet<Identity> { a, b, a };
        sb.AppendLine($"{refs.Count} {new List<Coord> { new(5, 5) }.Contains(new Coord(5, 5))} {new List<Coord> { new(1, 1), new(2, 2) }.IndexOf(new Coord(2, 2))}");
        var list = new List<Key> { new() { Name = "a", Slot = 3 }, new() { Name = "b", Slot = 1 } };
        list.Remove(new Key { Name = "A", Slot = 3 });
        sb.AppendLine($"{list.Count} {list[0]}");
        return sb.ToString();
    }
}
