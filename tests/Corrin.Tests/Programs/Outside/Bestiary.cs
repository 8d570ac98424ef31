/*
 * Fills a hand-written growable list with creatures and runs it through sorting, hashing, LINQ and
 * the collection interfaces, returning the results as text. Two comparers give different notions
 * of sameness: one by family and level, the other by name ignoring case. Roster itself compares by
 * reference, since Creature does not override Equals. Run works on a single roster from top to
 * bottom, so the sections after the removal see one creature fewer.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Text;

// A bestiary kept in the program's own collection types, compared and hashed by the program's own comparers.
public sealed class Creature
{
    public Creature(string name, string family, int level) { Name = name; Family = family; Level = level; }
    public string Name { get; }
    public string Family { get; }
    public int Level { get; set; }
    public override string ToString() => $"{Name}[{Level}]";
}

public sealed class ByFamilyThenLevel : IComparer<Creature>
{
    /// <summary>
    /// Nulls sort first, then families in ordinal order, then higher levels before lower ones. Two
    /// creatures with equal family and level compare as 0 even when their names differ, which makes
    /// them the same key in a sorted dictionary.
    /// </summary>
    public int Compare(Creature? a, Creature? b)
    {
        if (ReferenceEquals(a, b)) return 0;
        if (a is null) return -1;
        if (b is null) return 1;
        int f = string.Compare(a.Family, b.Family, StringComparison.Ordinal);
        return f != 0 ? f : b.Level.CompareTo(a.Level);
    }
}

public sealed class NameIgnoringCase : IEqualityComparer<Creature>
{
    public bool Equals(Creature? a, Creature? b) => string.Equals(a?.Name, b?.Name, StringComparison.OrdinalIgnoreCase);
    /// <summary>
    /// Must ignore case just as Equals does, or equal names could land in different buckets.
    /// </summary>
    public int GetHashCode(Creature c) => StringComparer.OrdinalIgnoreCase.GetHashCode(c.Name);
}

public sealed class Roster : IReadOnlyList<Creature>, ICollection<Creature>
{
    /// <summary>
    /// Slots from _count onwards are null. The capacity doubles when full, here 2, 4, 8 for seven
    /// creatures, and must not become 0, or doubling would stay at 0.
    /// </summary>
    private Creature[] _items = new Creature[2];
    /// <summary>
    /// _version goes up with each change to the contents, so that running enumerations can notice
    /// it.
    /// </summary>
    private int _count, _version;

    /// <summary>
    /// The cast turns a negative index into a huge number, so one comparison covers both ends of
    /// the range.
    /// </summary>
    public Creature this[int index] => (uint)index < (uint)_count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public int Count => _count;
    public bool IsReadOnly => false;

    public void Add(Creature c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = c;
        _version++;
    }

    public bool Remove(Creature c)
    {
        int i = Array.IndexOf(_items, c, 0, _count);
        if (i < 0) return false;
        // _count is lowered before the length is worked out: removing index 1 of 4 moves 3 - 1 = 2
        // items down.
        Array.Copy(_items, i + 1, _items, i, --_count - i);
        // Drops the leftover reference in the freed slot.
        _items[_count] = null!;
        _version++;
        return true;
    }

    public void Clear() { Array.Clear(_items); _count = 0; _version++; }
    public bool Contains(Creature c) => Array.IndexOf(_items, c, 0, _count) >= 0;
    public void CopyTo(Creature[] array, int at) => Array.Copy(_items, 0, array, at, _count);

    public IEnumerator<Creature> GetEnumerator()
    {
        // Runs at the first MoveNext, not when GetEnumerator is called, so changes made before
        // that go unnoticed.
        int version = _version;
        for (int i = 0; i < _count; i++)
        {
            // Checked on each step that still has an item to return; if a removal makes the loop
            // condition false first, enumeration ends without an exception.
            if (version != _version) throw new InvalidOperationException("Collection was modified; enumeration operation may not execute.");
            yield return _items[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public IEnumerable<Creature> Strongest(int n)
    {
        // The sort runs when the result is enumerated; creatures of equal level keep their roster
        // order.
        foreach (var c in this.OrderByDescending(c => c.Level).Take(n)) yield return c;
    }
}

public static class Program
{
    private static IEnumerable<int> Levels(int from)
    {
        // The finally block runs when the sequence passes 40 or when a started enumerator is
        // disposed early, whichever comes first.
        try { for (int i = from; ; i *= 2) { if (i > 40) yield break; yield return i; } }
        finally { Trace.Add("levels done"); }
    }

    private static readonly List<string> Trace = new();

    public static string Run()
    {
        // The list is static, so entries from an earlier Run would otherwise show up in this one.
        Trace.Clear();
        var sb = new StringBuilder();
        var roster = new Roster();
        string[] names = ["Wolf", "Bat", "Dire Wolf", "Imp", "wolf", "Ghoul", "Vampire Bat"];
        string[] families = ["beast", "beast", "beast", "demon", "beast", "undead", "beast"];
        // Levels gives 3, 6, 12 and 24 and then ends, as 48 exceeds 40; the remaining creatures
        // take their index, 4 to 6, as level.
        using (var lv = Levels(3).GetEnumerator())
            for (int i = 0; i < names.Length; i++) roster.Add(new Creature(names[i], families[i], lv.MoveNext() ? lv.Current : i));
        sb.AppendLine($"{roster.Count} {string.Join(" ", roster)} {string.Join(",", Trace)}");

        var sorted = roster.ToList();
        sorted.Sort(new ByFamilyThenLevel());
        sb.AppendLine(string.Join(" ", sorted));
        sb.AppendLine(string.Join(" ", roster.OrderBy(c => c, new ByFamilyThenLevel()).Select(c => c.Name[0])));
        // "Wolf" and "wolf" collapse into one entry, leaving 6 of 7.
        var unique = new HashSet<Creature>(roster, new NameIgnoringCase());
        sb.AppendLine($"{unique.Count} {roster.Distinct(new NameIgnoringCase()).Count()} {unique.Contains(new Creature("IMP", "?", 0))}");
        // The names must be made distinct first, because ToDictionary throws on duplicate keys and
        // its comparer treats both wolves as one. Four beasts remain.
        var byName = roster.Where(c => c.Family == "beast").DistinctBy(c => c.Name.ToLowerInvariant()).ToDictionary(c => c, c => c.Family, new NameIgnoringCase());
        sb.AppendLine($"{byName.Count} {byName.ContainsKey(new Creature("BAT", "", 0))}");
        var tree = new SortedDictionary<Creature, int>(new ByFamilyThenLevel());
        // Bat and Vampire Bat are both beasts of level 6, so TryAdd keeps Bat and skips the other.
        foreach (var c in roster) tree.TryAdd(c, c.Name.Length);
        sb.AppendLine(string.Join(" ", tree.Select(kv => $"{kv.Key}:{kv.Value}")));
        sb.AppendLine($"{string.Join(" ", roster.Strongest(3))} {roster[2]} {roster.Contains(roster[1])} {roster.Max(c => c.Level)}");
        var lookup = roster.ToLookup(c => c.Family);
        sb.AppendLine(string.Join("; ", lookup.Select(g => $"{g.Key}={g.Count()}")));

        // Removing Dire Wolf changes the version, so the next step throws and Imp, at level 24,
        // stays in the roster.
        try { foreach (var c in roster) if (c.Level > 10) roster.Remove(c); }
        catch (InvalidOperationException e) { sb.AppendLine(e.Message); }
        ICollection<Creature> col = roster;
        var copy = new Creature[col.Count + 1];
        // Copying starts at index 1, which leaves copy[0] null.
        col.CopyTo(copy, 1);
        sb.AppendLine($"{col.Count} {copy[0] is null} {copy[1]} {roster.Remove(new Creature("x", "", 0))}");
        try { _ = roster[99]; } catch (ArgumentOutOfRangeException e) { sb.AppendLine(e.ParamName); }
        var empty = new Roster();
        // The empty roster falls back to the "none" creature; the last value is the roster's final
        // item, Vampire Bat.
        sb.AppendLine($"{empty.Any()} {empty.DefaultIfEmpty(new Creature("none", "", 0)).First()} {roster.Skip(1).Reverse().First()}");
        return sb.ToString();
    }
}
