/*
 * Run first changes copies of Stat taken from variables, lists, dictionaries, arrays and boxes and
 * prints source and copy side by side. It then uses Cell, Key, Item and NamedItem in hashed
 * collections, where their different notions of equality decide which entries merge. The last part
 * sorts and queries one shared items list; each sort works on a fresh copy, because later queries
 * depend on the order in which items was built.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

// Struct copy semantics through assignment, arguments, returns, List<T>, Dictionary values and
// arrays; default and overridden Equals/GetHashCode of interpreted structs and classes used as
// HashSet members and Dictionary keys; sorting with Comparison, IComparer and IComparable; LINQ
// over interpreted objects.
public struct Stat { public int Hp; public int Mp; public Stat(int hp, int mp) { Hp = hp; Mp = mp; } public override string ToString() => $"{Hp}/{Mp}"; }

public struct Cell { public int X, Y; }   // default equality: field by field

public struct Key : IEquatable<Key>
{
    public string Zone; public int Id;
    public bool Equals(Key other) => Id == other.Id && string.Equals(Zone, other.Zone, StringComparison.OrdinalIgnoreCase);
    public override bool Equals(object? obj) => obj is Key k && Equals(k);
    /// <summary>
    /// The hash must ignore case just as Equals does, or equal keys could land in different
    /// buckets. Zone has to be set first, since the comparer throws on null.
    /// </summary>
    public override int GetHashCode() => Id ^ StringComparer.OrdinalIgnoreCase.GetHashCode(Zone);
    public override string ToString() => Zone + "#" + Id;
}

public class Item : IComparable<Item>
{
    public string Name; public int Weight; public Stat Bonus;
    public Item(string name, int weight) { Name = name; Weight = weight; }
    /// <summary>
    /// Sorts null first, then by weight, then by ordinal name, so items of equal weight still have
    /// a fixed order.
    /// </summary>
    public int CompareTo(Item? other) => other is null ? 1 : Weight != other.Weight ? Weight.CompareTo(other.Weight) : string.CompareOrdinal(Name, other.Name);
    public override string ToString() => Name + ":" + Weight;
}

public class NamedItem : Item
{
    public NamedItem(string name, int weight) : base(name, weight) { }
    public override bool Equals(object? obj) => obj is NamedItem n && n.Name == Name;
    /// <summary>
    /// Equal names give equal hashes, as Equals requires. "bow" and "axe" both hash to 3, so Equals
    /// has to tell them apart.
    /// </summary>
    public override int GetHashCode() => Name.Length;
}

/// <summary>
/// Swapping the arguments reverses the order. Both items must be non-null, since Name is read
/// without a check.
/// </summary>
public class ByNameDesc : IComparer<Item> { public int Compare(Item? a, Item? b) => string.CompareOrdinal(b!.Name, a!.Name); }

public static class Program
{
    /// <summary>
    /// Changes its own copy, so the caller sees the result only by storing the return value.
    /// </summary>
    static Stat Heal(Stat s) { s.Hp += 10; return s; }
    static void HealIn(ref Stat s) => s.Hp += 100;

    public static string Run()
    {
        var sb = new StringBuilder();

        var a = new Stat(5, 3);
        var b = a; b.Hp = 50;
        var c = Heal(a);
        HealIn(ref c);
        var list = new List<Stat> { a, b };
        var first = list[0]; first.Mp = 99;
        // The list indexer returns a copy, so the healed value has to be assigned back; the
        // element goes from 50/3 to 60/3.
        list[1] = Heal(list[1]);
        var dict = new Dictionary<string, Stat> { ["hero"] = a };
        var fromDict = dict["hero"]; fromDict.Hp = -1;
        var arr = new Stat[] { a, b };
        var elem = arr[0]; elem.Hp = 1234; arr[1].Mp += 7;
        // Boxing took its copy before a.Hp became 77, so boxed stays 5/3, and clearing Mp on the
        // unboxed copy does not reach it.
        object boxed = a; a.Hp = 77; var unboxed = (Stat)boxed; unboxed.Mp = 0;
        var item = new Item("sword", 3) { Bonus = a };
        // bonus is a copy, but item.Bonus is a field and can be changed in place, giving 0/3 and
        // 77/42.
        var bonus = item.Bonus; bonus.Hp = 0; item.Bonus.Mp = 42;
        var listCopy = new List<Stat>(list); listCopy[0] = new Stat(1, 1);
        sb.AppendLine($"copies a={a} b={b} c={c} list={string.Join(",", list)} first={first} dict={dict["hero"]} fromDict={fromDict} arr={string.Join(",", arr)} elem={elem} boxed={boxed} unboxed={unboxed} item={item.Bonus} bonus={bonus} listCopy={list[0]}");

        // The third cell equals the first, so the set holds two.
        var cells = new HashSet<Cell> { new Cell { X = 1, Y = 2 }, new Cell { X = 2, Y = 1 }, new Cell { X = 1, Y = 2 } };
        var cellA = new Cell { X = 3 }; object cellBox = cellA;
        sb.AppendLine($"default equality {cells.Count} {cells.Contains(new Cell { X = 2, Y = 1 })} {cellBox.Equals(new Cell { X = 3 })} {cellBox.Equals(new Cell { X = 3, Y = 1 })} {cellA.Equals(cellBox)} {new Cell().GetHashCode() == new Cell().GetHashCode()}");

        var keys = new Dictionary<Key, int>();
        keys[new Key { Zone = "Forest", Id = 1 }] = 10;
        // Finds the "Forest" entry despite the casing and raises it to 15; the dictionary keeps
        // the key it was first given. TryAdd likewise finds "cave" and leaves its 7 alone.
        keys[new Key { Zone = "FOREST", Id = 1 }] += 5;
        keys[new Key { Zone = "cave", Id = 1 }] = 7;
        keys.TryAdd(new Key { Zone = "Cave", Id = 1 }, 8);
        sb.AppendLine($"struct keys {keys.Count} {string.Join(",", keys.Select(kv => kv.Key + "=" + kv.Value))} {keys.ContainsKey(new Key { Zone = "forest", Id = 1 })} {keys.ContainsKey(new Key { Zone = "forest", Id = 2 })}");

        var byRef = new Dictionary<Item, int>();
        var i1 = new Item("a", 1); var i2 = new Item("a", 1);
        // Item does not override Equals, so i1 and i2 are separate keys despite equal contents.
        byRef[i1] = 1; byRef[i2] = 2;
        // The second "bow" is dropped because weight is not compared, but the plain Item "bow"
        // stays, since NamedItem equals only another NamedItem. That leaves three members.
        var byName = new HashSet<Item> { new NamedItem("bow", 1), new NamedItem("bow", 9), new NamedItem("axe", 2), new Item("bow", 1) };
        sb.AppendLine($"class keys {byRef.Count} {byRef[i1]} {byName.Count} {byName.Contains(new NamedItem("axe", 0))} {byName.Contains(new Item("axe", 2))}");

        var items = new List<Item> { new("shield", 5), new("arrow", 1), new("bow", 3), new("axe", 5), new("gem", 1), new NamedItem("ring", 2) };
        var s1 = items.ToList(); s1.Sort();
        var s2 = items.ToList(); s2.Sort((x, y) => y.Weight - x.Weight != 0 ? y.Weight - x.Weight : string.CompareOrdinal(x.Name, y.Name));
        var s3 = items.ToList(); s3.Sort(new ByNameDesc());
        // Three names have length 3 and Array.Sort is not stable, so which of them comes first
        // depends on the algorithm; the last is "shield" either way.
        var s4 = items.ToArray(); Array.Sort(s4, (x, y) => x.Name.Length.CompareTo(y.Name.Length));
        sb.AppendLine($"sorts {string.Join(" ", s1)} | {string.Join(" ", s2)} | {string.Join(" ", s3)} | {s4[0]} {s4[^1]} | max {items.Max()} min {items.Min()}");

        var groups = items.GroupBy(i => i.Weight).OrderBy(g => g.Key).Select(g => g.Key + ":" + string.Join("+", g.Select(i => i.Name)));
        // ToDictionary throws on a repeated key, so the names in items must stay unique.
        var lookup = items.ToDictionary(i => i.Name, i => i.Weight);
        var ordered = items.OrderByDescending(i => i.Weight).ThenBy(i => i.Name).Select(i => i.Name);
        // OfType skips null and values of other types, so three Items are found here, with the
        // NamedItem among them.
        object[] mixed = { items[0], "text", items[5], 5, new Stat(1, 2), null!, items[1] };
        var distinctKeys = new[] { new Key { Zone = "a", Id = 1 }, new Key { Zone = "A", Id = 1 }, new Key { Zone = "b", Id = 1 } }.Distinct().Count();
        var distinctCells = new[] { new Cell { X = 1 }, new Cell { X = 1 }, new Cell { Y = 1 } }.Distinct().Count();
        sb.AppendLine($"linq {string.Join(" ", groups)} | {lookup["bow"]} | {string.Join(",", ordered)} | {mixed.OfType<Item>().Count()} {mixed.OfType<NamedItem>().Single()} {mixed.OfType<Stat>().First()} | {distinctKeys} {distinctCells} | {items.Sum(i => i.Weight)} {items.Where(i => i is not NamedItem).Average(i => i.Weight)}");
        // Cast is lazy, so ToList is what triggers the failure, at "text"; the null alone would
        // have passed.
        try { var bad = mixed.Cast<Item>().ToList(); sb.AppendLine("cast passed " + bad.Count); }
        catch (InvalidCastException) { sb.AppendLine("cast failed"); }
        // The neighbouring products are 5, 3, 15, 5 and 2. Multiplying by 3 at each step makes the
        // result, 638, depend on their order.
        var zipped = items.Zip(items.Skip(1), (x, y) => x.Weight * y.Weight).Aggregate(0, (acc, v) => acc * 3 + v);
        // Adds 5/3 and the healed 60/3 to give 65/6.
        var statSum = list.Aggregate(new Stat(), (acc, s) => new Stat(acc.Hp + s.Hp, acc.Mp + s.Mp));
        sb.AppendLine($"aggregates {zipped} {statSum} {items.Select(i => i.Bonus).Count(s => s.Hp == 0)} {string.Join(",", items.Chunk(4).Select(ch => ch.Length))}");
        return sb.ToString();
    }
}
