/*
 * Reads and writes dictionary and list storage through references from CollectionsMarshal, then
 * looks the values up normally to show that the writes reached the collection.
 */
using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

public struct Stats { public int Hits; public double Damage; }
public class Unit { public string Name = ""; }

public static class Program
{
    static void Count(Dictionary<string, int> counts, string key)
    {
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(counts, key, out bool existed);
        // A new key starts with a default slot, so the first count is written as 1. The reference
        // must be used before anything is added, since growth moves the entries.
        slot = existed ? slot + 1 : 1;
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var counts = new Dictionary<string, int>();
        foreach (var w in "orc elf orc troll orc elf".Split(' ')) Count(counts, w);
        foreach (var kv in counts) sb.Append(kv.Key).Append('=').Append(kv.Value).Append(' ');
        sb.AppendLine();

        var stats = new Dictionary<int, Stats> { [1] = new Stats { Hits = 1, Damage = 2.5 } };
        ref Stats s = ref CollectionsMarshal.GetValueRefOrNullRef(stats, 1);
        s.Hits += 10;
        s.Damage *= 2;
        // An absent key gives a null reference, which may be tested with IsNullRef but not read.
        ref Stats missing = ref CollectionsMarshal.GetValueRefOrNullRef(stats, 2);
        sb.AppendLine($"{stats[1].Hits} {stats[1].Damage} {Unsafe.IsNullRef(ref missing)} {Unsafe.IsNullRef(ref s)}");
        ref Stats added = ref CollectionsMarshal.GetValueRefOrAddDefault(stats, 3, out bool had);
        added.Hits = 7;
        sb.AppendLine($"{had} {stats[3].Hits} {stats.Count}");

        var names = new Dictionary<string, Unit>();
        ref Unit? u = ref CollectionsMarshal.GetValueRefOrAddDefault(names, "boss", out _);
        // The added slot holds null, so the assignment through u stores the unit in the
        // dictionary.
        u ??= new Unit { Name = "Dragon" };
        sb.AppendLine(names["boss"].Name);

        var list = new List<Stats> { new Stats { Hits = 1 }, new Stats { Hits = 2 } };
        // The span covers the list's own array, so each struct is changed in place, giving 5 and
        // 10. The list must not grow meanwhile.
        foreach (ref var item in CollectionsMarshal.AsSpan(list)) item.Hits *= 5;
        sb.AppendLine($"{list[0].Hits} {list[1].Hits}");
        return sb.ToString();
    }
}
