/*
 * Passes references around through returns, parameters, a ref struct and spans, and returns the
 * observed values as text. Largest and Find give back references into the caller's array, so Run
 * can write elements through the call. Cursor keeps a reference to a local, and Fill writes
 * through a span over heap or stack memory.
 */
using System;
using System.Text;

public struct Cell { public int Value; }

public ref struct Cursor
{
    private ref int target;
    public Cursor(ref int t) { target = ref t; }
    public void Add(int n) => target += n;
    public ref int Target => ref target;
}

public static class Program
{
    /// <summary>
    /// Needs at least one element, because values[0] is read even when the loop doesn't run. On
    /// ties the first wins.
    /// </summary>
    static ref int Largest(int[] values)
    {
        int best = 0;
        for (int i = 1; i < values.Length; i++) if (values[i] > values[best]) best = i;
        return ref values[best];
    }

    /// <summary>
    /// Returns the element itself, not a copy; with no match there is nothing to refer to, so it
    /// throws.
    /// </summary>
    static ref Cell Find(Cell[] cells, int v)
    {
        for (int i = 0; i < cells.Length; i++) if (cells[i].Value == v) return ref cells[i];
        throw new InvalidOperationException("missing " + v);
    }

    static void Swap<T>(ref T a, ref T b) { var t = a; a = b; b = t; }
    static bool TryHalve(int n, out int half) { half = n / 2; return n % 2 == 0; }
    static int Sum(in Cell a, in Cell b) => a.Value + b.Value;
    static void Fill(Span<int> span, int v) { for (int i = 0; i < span.Length; i++) span[i] = v + i; }

    public static string Run()
    {
        var sb = new StringBuilder();
        var values = new[] { 3, 9, 4 };
        ref int big = ref Largest(values);
        big = -1;
        // After big = -1 the array is 3,-1,4, so this call picks index 2 and makes it 104.
        Largest(values) += 100;
        sb.AppendLine(string.Join(",", values));
        var cells = new Cell[] { new() { Value = 1 }, new() { Value = 2 } };
        Find(cells, 2).Value = 20;
        ref var c = ref cells[0];
        c.Value++;
        sb.AppendLine($"{cells[0].Value} {cells[1].Value} {Sum(in cells[0], cells[1])}");
        int x = 1, y = 2; string s = "s", t = "t";
        Swap(ref x, ref y); Swap(ref s, ref t);
        sb.AppendLine($"{x}{y}{s}{t}");
        sb.AppendLine($"{TryHalve(10, out var h1)}:{h1} {TryHalve(7, out var h2)}:{h2}");
        int local = 5;
        var cursor = new Cursor(ref local);
        // Both changes land in local: 5 + 10 = 15, doubled to 30.
        cursor.Add(10);
        cursor.Target *= 2;
        sb.AppendLine(local.ToString());
        var arr = new int[6];
        // The span covers indexes 2 to 4, and Fill's index starts at 0 within it, so the array
        // becomes 0,0,7,8,9,0.
        Fill(arr.AsSpan(2, 3), 7);
        Span<int> stack = stackalloc int[4];
        Fill(stack, 1);
        int total = 0; foreach (var v in stack) total += v;
        sb.AppendLine($"{string.Join(",", arr)} {total} {stack[^1]}");
        ReadOnlySpan<char> word = "interpreter".AsSpan(5);
        sb.AppendLine($"{word.ToString()} {word.IndexOf('e')} {word.Length}");
        try { Find(cells, 42); } catch (InvalidOperationException e) { sb.AppendLine(e.Message); }
        return sb.ToString();
    }
}
