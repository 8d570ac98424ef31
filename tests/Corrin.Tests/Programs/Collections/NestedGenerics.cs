/*
 * Builds generic collections nested over the classes Guild and Hero and the struct Slot, and
 * prints what comes back out of them. Run keeps one rosters dictionary as the source for the later
 * steps, which project it into lists, arrays, lookups, queues and stacks. Guild defines no
 * equality, so dictionary lookups need the same north and south instances.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public class Guild { public string Name = ""; public override string ToString() => Name; }
public class Hero { public string Name = ""; public int Power; public override string ToString() => $"{Name}({Power})"; }
public struct Slot { public int Index; public Hero? Occupant; }

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var north = new Guild { Name = "north" }; var south = new Guild { Name = "south" };
        var rosters = new Dictionary<Guild, List<Hero>>
        {
            [north] = new() { new Hero { Name = "ann", Power = 7 }, new Hero { Name = "bo", Power = 3 } },
            [south] = new() { new Hero { Name = "cy", Power = 9 } },
        };
        rosters[south].Add(new Hero { Name = "di", Power = 1 });
        sb.AppendLine(string.Join(" | ", rosters.Select(kv => $"{kv.Key}: {string.Join(",", kv.Value)}")));
        // MaxBy picks ann(7) for north and cy(9) for south. It returns null for an empty list of
        // heroes, so the null-forgiving mark relies on both rosters having members.
        var strongest = rosters.ToDictionary(kv => kv.Key, kv => kv.Value.MaxBy(h => h.Power)!);
        sb.AppendLine($"{strongest[north]} {strongest[south]} {strongest.Keys.First()}");
        var names = rosters[north].ConvertAll(h => new KeyValuePair<Hero, Guild>(h, north));
        sb.AppendLine(string.Join(",", names.Select(kv => $"{kv.Key.Name}@{kv.Value}")));
        var buckets = new List<Hero>[3];
        // Array elements start as null, so the lists must exist before the next loop adds to them.
        for (int i = 0; i < buckets.Length; i++) buckets[i] = new List<Hero>();
        // Powers 7, 3, 9 and 1 leave remainders 1, 0, 0 and 1, so bucket 2 stays empty.
        foreach (var h in rosters.Values.SelectMany(v => v)) buckets[h.Power % 3].Add(h);
        sb.AppendLine(string.Join(" / ", buckets.Select(b => string.Join(",", b))));
        var slots = new Slot[3];
        slots[1] = new Slot { Index = 1, Occupant = rosters[south][0] };
        // The filter must run first: the two unfilled slots both have Index 0 and would be
        // duplicate keys, which ToDictionary rejects.
        var bySlot = slots.Where(s => s.Occupant != null).ToDictionary(s => s.Index, s => s);
        sb.AppendLine($"{bySlot.Count} {bySlot[1].Occupant} {slots[0].Occupant?.Name ?? "empty"} {Array.Empty<Hero>().Length}");
        var pairs = new List<(Guild, Hero?)> { (north, null), (south, rosters[south][1]) };
        // A null element still counts, so the north group has one entry.
        var lookup = pairs.ToLookup(p => p.Item1, p => p.Item2);
        sb.AppendLine($"{lookup[north].Count()} {lookup[south].First()} {new Tuple<Guild, int>(north, 2).Item1}");
        var queue = new Queue<KeyValuePair<Guild, Stack<Hero>>>();
        // Pushes in list order, which leaves bo on top; Pop returns bo(3) and one hero remains.
        var stack = new Stack<Hero>(rosters[north]);
        queue.Enqueue(new(north, stack));
        var (g, s) = queue.Dequeue();
        sb.AppendLine($"{g} {s.Pop()} {s.Count}");
        return sb.ToString();
    }
}
