/*
 * Run walks bags, arrays and lists with struct enumerators and prints what copies and references
 * leave behind. Bag offers its struct enumerator to foreach directly and a boxed one through the
 * interfaces, while Window and W hold spans, so their writes land in the caller's array. C and P
 * just carry constructor arguments to the final string.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;

// Enumerators that are structs (advanced in place, copied as snapshots), a ref struct enumerator whose
// Current is a reference written through by foreach, and constructors that only store their arguments
// (made in one op where small bodies are done at their call sites) storing spans, arrays and numbers.
public class Bag : IEnumerable<int>
{
    readonly int[] items; public Bag(params int[] xs) { items = xs; }
    public Enumerator GetEnumerator() => new Enumerator(items);
    IEnumerator<int> IEnumerable<int>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    public struct Enumerator : IEnumerator<int>
    {
        readonly int[] a; int i;
        public Enumerator(int[] a) { this.a = a; i = -1; }
        /// <summary>
        /// Valid only after MoveNext has returned true; before that, i is -1.
        /// </summary>
        public int Current => a[i];
        object IEnumerator.Current => Current;
        public bool MoveNext() => ++i < a.Length;
        public void Reset() => i = -1;
        public void Dispose() { }
    }
}
public ref struct Window
{
    readonly Span<int> s; int pos;
    public Window(Span<int> s) { this.s = s; pos = -1; }
    /// <summary>
    /// Returns a copy positioned like this one, so foreach over a fresh Window starts before the
    /// first element.
    /// </summary>
    public Window GetEnumerator() => this;
    public bool MoveNext() => ++pos < s.Length;
    /// <summary>
    /// Returning a reference lets the foreach in Run multiply arr in place, to 10,20,30.
    /// </summary>
    public ref int Current => ref s[pos];
}
public ref struct W
{
    readonly Span<int> s; int pos;
    public W(Span<int> s) { this.s = s; pos = 0; }
    public void Set(int v) { s[pos] = v; }
    public int Len => s.Length;
}
public class C { public int[] A; public long L; public C(int[] a, long l) { A = a; L = l; } }
public struct P { public double X; public float Y; public long Z; public P(double x, float y, long z) { X = x; Y = y; Z = z; } }
public static class Program
{
    static int Use(W w) { w.Set(7); return w.Len; }

    public static string Run()
    {
        var bag = new Bag(3, 1, 4, 1, 5);
        int sum = 0; foreach (var x in bag) sum = sum * 10 + x;
        // snap copies the position, so advancing it to 4 leaves e on 1.
        var e = bag.GetEnumerator(); e.MoveNext(); e.MoveNext(); var snap = e; snap.MoveNext();
        var viaLinq = bag.Where(x => x > 1).Sum();
        IEnumerable<int> boxed = bag; int n = 0; foreach (var x in boxed) n++;
        var arr = new[] { 1, 2, 3 };
        foreach (ref int v in new Window(arr)) v *= 10;
        var list = new List<int> { 1, 2 }; var le = list.GetEnumerator(); le.MoveNext(); var le2 = le; le2.MoveNext();
        var cells = new[] { 1, 2, 3 };
        // The span starts at cells[1], so Set writes 7 there and Len is 2.
        int len = Use(new W(cells.AsSpan(1)));
        // The temporary W is discarded, but its write stays in cells[0], leaving 20,7,3.
        new W(cells).Set(20);
        var c = new C(cells, long.MinValue + 5);
        var p = new P(2.5, 1.25f, -9);
        return $"{sum} {e.Current} {snap.Current} {viaLinq} {n} {string.Join(",", arr)} {le.Current} {le2.Current}\n{string.Join(",", cells)} {len} {c.L} {p.X}{p.Y}{p.Z}";
    }
}
