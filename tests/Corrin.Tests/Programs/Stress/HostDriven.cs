/*
 * Checks callbacks from library code into the types declared here and returns four lines of text.
 * Run fills one StringBuilder in turn with results from comparers, interface implementations, an
 * enumerable, and a writer and a stream subclass. The small classes hold the logic that the
 * library calls back, and some count those calls in Calls, Disposals or Reads, which Run prints as
 * evidence. Disposals is static, so Run zeroes it before the sequences are read.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Text;

// Host code driving interpreted code: comparers derived from host base classes or implementing host
// interfaces given to sorted and hashed collections, interpreted sequences read by host methods,
// and interpreted overrides of host virtuals called back from host code.
public class Item { public string Name; public int Rank; public Item(string n, int r) { Name = n; Rank = r; } public override string ToString() => Name + Rank; }

/// <summary>
/// Rank decides first and an ordinal name comparison breaks ties, giving axe1, bow2, cap2, bow5. A
/// SortedSet drops an item that compares as 0 with one it holds.
/// </summary>
public class ByRank : Comparer<Item> { public override int Compare(Item? a, Item? b) => a!.Rank != b!.Rank ? a.Rank.CompareTo(b.Rank) : string.CompareOrdinal(a.Name, b.Name); }
/// <summary>
/// Equal names have equal lengths, so the hash agrees with Equals. The names used in Run all hash
/// to 3, which leaves Equals to tell them apart.
/// </summary>
public class NameOnly : EqualityComparer<Item> { public override bool Equals(Item? a, Item? b) => a?.Name == b?.Name; public override int GetHashCode(Item i) => i.Name.Length; }
/// <summary>
/// The hash is taken from the upper-cased text so that keys differing only in case, such as Fire
/// and FIRE, share a hash and reach Equals.
/// </summary>
public class Caseless : IEqualityComparer<string> { public int Calls; public bool Equals(string? a, string? b) { Calls++; return string.Equals(a, b, StringComparison.OrdinalIgnoreCase); } public int GetHashCode(string s) => s.ToUpperInvariant().GetHashCode(); }
public class Reverse : IComparer<int> { public int Compare(int a, int b) => b.CompareTo(a); }

public class Squares : IEnumerable<int>
{
    readonly int n;
    public Squares(int n) { this.n = n; }
    public IEnumerator<int> GetEnumerator() => new Cursor(n);
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    sealed class Cursor : IEnumerator<int>
    {
        readonly int n; int i = -1;
        public Cursor(int n) { this.n = n; }
        public int Current => i * i;
        object IEnumerator.Current => Current;
        /// <summary>
        /// Starting at -1 lets the first MoveNext land on 0; with n = 5 the values are 0, 1, 4, 9,
        /// 16.
        /// </summary>
        public bool MoveNext() => ++i < n;
        public void Reset() => i = -1;
        public void Dispose() => Disposals++;
    }

    public static int Disposals;
}

public class Shouting : System.IO.StringWriter
{
    public override void Write(char value) => base.Write(char.ToUpperInvariant(value));
    /// <summary>
    /// Characters go one by one through Write(char), which does the upper-casing, and null writes
    /// nothing. The number and format overloads used in Run arrive here as strings.
    /// </summary>
    public override void Write(string? value) { foreach (var c in value ?? "") Write(c); }
}

public class CountingStream : System.IO.MemoryStream
{
    public int Reads;
    public CountingStream(byte[] data) : base(data) { }
    /// <summary>
    /// At most 3 bytes are given per call, so a reader must loop to reach the end, and a request
    /// for 4 returns 3.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count) { Reads++; return base.Read(buffer, offset, Math.Min(count, 3)); }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var items = new List<Item> { new("bow", 2), new("axe", 1), new("cap", 2), new("bow", 5) };

        var sorted = new SortedSet<Item>(items, new ByRank());
        var sortedList = items.ToList(); sortedList.Sort(new ByRank());
        var byName = new HashSet<Item>(items, new NameOnly());
        // Both bows share one key, so their ranks add up to 2 + 5 = 7.
        var dict = new Dictionary<Item, int>(new NameOnly()); foreach (var i in items) dict[i] = dict.GetValueOrDefault(i) + i.Rank;
        var grouped = items.GroupBy(i => i, new NameOnly()).Select(g => g.Key.Name + g.Count());
        var distinct = items.Distinct(new NameOnly()).Count();
        sb.AppendLine($"comparers {string.Join(",", sorted)} | {string.Join(",", sortedList)} | {byName.Count} | {string.Join(",", dict.Select(kv => kv.Key.Name + kv.Value))} | {string.Join(",", grouped)} | {distinct} | {items.Max(new ByRank())} {Comparer<Item>.Default is not null}");

        var caseless = new Caseless();
        var words = new Dictionary<string, int>(caseless) { ["Fire"] = 1 };
        words["FIRE"] = 2; words["water"] = 3;
        var sortedDict = new SortedDictionary<int, string>(new Reverse()) { [1] = "a", [3] = "c", [2] = "b" };
        var arr = new[] { 5, 1, 4 }; Array.Sort(arr, new Reverse());
        // The queue releases the lowest priority first, and the reversed comparer turns that into
        // 9, then 5.
        var pq = new PriorityQueue<string, int>(new Reverse()); pq.Enqueue("low", 1); pq.Enqueue("high", 9); pq.Enqueue("mid", 5);
        sb.AppendLine($"interfaces {words.Count} {words["fire"]} {caseless.Calls > 0} | {string.Join("", sortedDict.Values)} | {string.Join(",", arr)} | {pq.Dequeue()} {pq.Dequeue()} | {words.Comparer == caseless}");

        Squares.Disposals = 0;
        var squares = new Squares(5);
        var list = new List<int>(squares);
        var joined = string.Join("-", squares);
        var linq = squares.Where(x => x % 2 == 0).Sum();
        var first = squares.First(x => x > 3);
        var set = squares.ToHashSet();
        // Zip opens and disposes two cursors, so with the five earlier passes Disposals reaches 7.
        var zipped = squares.Zip(new Squares(3)).Count();
        sb.AppendLine($"sequences {list.Count} {joined} {linq} {first} {set.Count} {zipped} disposed {Squares.Disposals}");

        var w = new Shouting();
        w.Write("quiet ");
        w.Write('x');
        w.WriteLine(42);
        System.IO.TextWriter tw = w;
        tw.Write("via base {0}", 7);
        var stream = new CountingStream(Encoding.UTF8.GetBytes("line one\nline two"));
        var reader = new System.IO.StreamReader(stream);
        var lines = reader.ReadToEnd().Split('\n');
        var buf = new byte[4]; stream.Position = 0; int got = stream.Read(buf, 0, 4);
        sb.AppendLine("overrides " + w.ToString().Replace(Environment.NewLine, "|") + $" stream {lines.Length} {lines[1]} {got} {stream.Reads > 1}");
        return sb.ToString();
    }
}
