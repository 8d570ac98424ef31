/*
 * Checks that spans, Memory and ArraySegment are views: writes through them reach the array, while
 * ToArray and struct assignment make copies. The helpers take spans as arguments, so what Bump
 * changes shows up in the caller's array. Run works through small arrays in turn and prints their
 * contents after each group of writes. Later steps reuse the array a, which Clear has zeroed by
 * then, and the last loop collects the errors of out-of-range calls.
 */
using System;
using System.Text;

public struct Cell { public int Value; public override string ToString() => "c" + Value; }
public class Tag { public string Name = ""; }

// a ref struct holding spans: a cursor over a buffer
public ref struct Reader
{
    private ReadOnlySpan<int> _rest;
    public Span<int> Scratch;
    public Reader(ReadOnlySpan<int> data, Span<int> scratch) { _rest = data; Scratch = scratch; }
    public bool TryTake(out int v)
    {
        // Taking from an empty reader is a normal end, not an error: v is 0 and the reader stays
        // as it was.
        if (_rest.IsEmpty) { v = 0; return false; }
        v = _rest[0];
        // Moves only this reader's view forward; the underlying data is unchanged.
        _rest = _rest.Slice(1);
        return true;
    }
    public int Left => _rest.Length;
}

public static class Program
{
    static int Sum(ReadOnlySpan<int> s) { int t = 0; foreach (var v in s) t += v; return t; }
    static int Params(params ReadOnlySpan<int> xs) => Sum(xs);
    static string Shape(ReadOnlySpan<int> s) => s switch
    {
        [] => "empty",
        [var x] => "one " + x,
        [1, .. var rest] => "starts with 1, then " + rest.Length,
        [var a, .., var z] => a + ".." + z,
    };

    /// <summary>
    /// Replaces the caller's span through the ref parameter but returns the length of the one it
    /// had before.
    /// </summary>
    static int Swap(ref Span<int> s, Span<int> other) { var old = s; s = other; return old.Length; }
    static void Bump(Span<int> s) { for (int i = 0; i < s.Length; i++) s[i] += 100; }
    /// <summary>
    /// ref makes c an alias of the element; iterating by value would give copies and leave the
    /// array unchanged.
    /// </summary>
    static void Bump(Span<Cell> s) { foreach (ref var c in s) c.Value *= 10; }
    static string Show<T>(ReadOnlySpan<T> s) { var sb = new StringBuilder("["); foreach (var x in s) sb.Append(x).Append(' '); return sb.Append(']').ToString(); }

    public static string Run()
    {
        var sb = new StringBuilder();
        var a = new[] { 1, 2, 3, 4, 5, 6 };
        Span<int> all = a;
        all.Slice(1)[0] = 20;                  // writes through a slice reach the array
        all[2..4].Fill(7);
        // Covers the last two elements, so a is now 1,20,7,7,105,106.
        Bump(a.AsSpan(4));
        sb.AppendLine($"{string.Join(",", a)} {all.Length} {all[^1]} {Sum(all)} {Sum(a.AsSpan(1, 2))}");

        // overlapping copies behave like memmove, both ways
        var b = new[] { 1, 2, 3, 4, 5 };
        // Source and target overlap; b becomes 1,1,2,3,4 rather than repeating the first 1
        // throughout.
        b.AsSpan(0, 4).CopyTo(b.AsSpan(1));
        var c = new[] { 1, 2, 3, 4, 5 };
        c.AsSpan(1).CopyTo(c);
        sb.AppendLine($"{string.Join(",", b)} {string.Join(",", c)} {b.AsSpan(1).TryCopyTo(new int[2])}");

        // ToArray copies; Clear and Fill change the source
        var copy = all.ToArray();
        all.Clear();
        copy[0] = 9;
        // Clear zeroes elements but keeps the length, so IsEmpty is false; the copy still holds
        // the old values.
        sb.AppendLine($"{string.Join(",", a)} {string.Join(",", copy)} {all.IsEmpty} {Span<int>.Empty.Length} {default(Span<int>).IsEmpty}");

        // spans over interpreted structs and classes
        var cells = new Cell[] { new() { Value = 1 }, new() { Value = 2 }, new() { Value = 3 } };
        Bump(cells.AsSpan(1));
        var cs = cells.AsSpan();
        cs[0].Value = -1;
        var taken = cs[1];                     // a copy of the element
        taken.Value = 999;
        var fill = new Cell { Value = 4 };
        Span<Cell> two = new Cell[2];
        two.Fill(fill);
        // Fill stored copies, so this gives 5 and 4 in two and leaves fill at 4.
        two[0].Value++;
        sb.AppendLine($"{Show<Cell>(cells)} {taken} {Show<Cell>(two)} {fill}");
        var tags = new[] { new Tag { Name = "x" }, new Tag { Name = "y" } };
        Span<Tag> ts = tags;
        ts[1] = new Tag { Name = "z" };
        sb.AppendLine($"{tags[1].Name} {ts[0].Name}");

        // a ref struct with span fields, spans as arguments and results
        Span<int> scratch = new int[3];
        var r = new Reader(new[] { 5, 6, 7 }, scratch);
        int n = 0;
        while (r.TryTake(out var v)) r.Scratch[n++] = v * 2;
        sb.AppendLine($"{string.Join(",", scratch.ToArray())} {r.Left} {Params(1, 2, 3, 4)} {Params()}");

        // the element a store goes to is fixed before its value is computed
        var e1 = new int[4];
        Span<int> es = e1;
        int k = 0;
        // Index 0 is taken before k++ runs. The next line stores to index 1, with k already 2 when
        // the value 20 is computed.
        es[k] = k++;
        es[k] = ++k * 10;
        var e2 = new int[6];
        // The target is slot 2 of e1, fixed before Swap points es at e2; it receives the old
        // length, 4. The line after therefore writes 6 into e2.
        es[k] = Swap(ref es, e2);
        es[1] = es.Length;
        sb.AppendLine($"{string.Join(",", e1)} {string.Join(",", e2)} {k}");

        // list patterns over spans
        sb.AppendLine($"{Shape([])} | {Shape([7])} | {Shape([1, 2, 3])} | {Shape(new[] { 4, 5, 6, 9 })}");

        // equality of spans is identity of memory and length
        var d = new int[4];
        sb.AppendLine($"{d.AsSpan(1, 2) == d.AsSpan(1, 2)} {d.AsSpan(1, 2) == d.AsSpan(1, 1)} {d.AsSpan() == new int[4].AsSpan()}");

        // Memory and ArraySegment views alias the array
        var m = new[] { 1, 2, 3, 4 };
        var mem = m.AsMemory(1, 2);
        mem.Span[0] = 50;
        var seg = new ArraySegment<int>(m, 2, 2);
        Span<int> fromSeg = seg;
        // The segment starts at index 2, so this is m[3], and m ends as 1,50,3,60.
        fromSeg[1] = 60;
        ReadOnlySpan<int> ro = seg.AsSpan();
        sb.AppendLine($"{string.Join(",", m)} {mem.Length} {ro[0]} {mem.Slice(1).Span[0]}");

        // a span of one element over a local; string.Create fills a span over the new string
        int local = 5;
        var single = new Span<int>(ref local);
        single[0] += 1;
        // Needs a span of at least three characters, as Slice(3) throws on a shorter one. With 'q'
        // and length 5 it makes "qxq--".
        System.Buffers.SpanAction<char, char> filler = (span, c) => { span.Fill(c); span[1] = 'x'; span.Slice(3).Fill('-'); };
        var made = string.Create(5, 'q', filler);
        Span<char> own = new char[5];
        filler(own, 'o');
        sb.AppendLine($"{local} {single.Length} {made} {own.ToString()} {string.Create(0, 1, (s, _) => s.Fill('z')).Length}");

        // what the span types print
        Span<int> ints = a;
        ReadOnlySpan<char> word = "span";
        // Character spans print their text, here "span" and "pa"; spans of other types print the
        // type name and length.
        sb.AppendLine($"{ints.ToString()} {((ReadOnlySpan<int>)ints).ToString()} {word.ToString()} {word.Slice(1, 2).ToString()}");

        foreach (var bad in new Func<int>[]
        {
            () => { Span<int> s = new int[2]; return s[2]; },
            () => { Span<int> s = new int[2]; return s.Slice(1, 2).Length; },
            () => { Span<int> s = new int[2]; s.CopyTo(new int[1]); return 0; },
            () => new Span<int>(new int[2], 1, 5).Length,
        })
        {
            // Each call is caught on its own, so one failure doesn't stop the rest. The message is
            // printed too, so the output depends on the exact wording of the exceptions.
            try { sb.AppendLine("no error " + bad()); }
            catch (Exception e) { sb.AppendLine(e.GetType().Name + ": " + e.Message); }
        }
        return sb.ToString();
    }
}
