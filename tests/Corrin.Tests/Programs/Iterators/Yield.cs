/*
 * Exercises iterator methods: when their bodies start, how they end, and how they nest. Range
 * records its start and its finally block in the shared Log, which Run prints and clears between
 * steps. The other iterators cover recursion, generics, two sources at once and an endless
 * sequence.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public class Tree
{
    public int Value; public Tree? Left, Right;
    public Tree(int v, Tree? l = null, Tree? r = null) { Value = v; Left = l; Right = r; }

    /// <summary>
    /// Recursion goes through nested enumerators, left subtree, own value, then right, so a search
    /// tree comes out sorted: here 1 2 3 4 6 7.
    /// </summary>
    public IEnumerable<int> InOrder()
    {
        if (Left != null) foreach (var v in Left.InOrder()) yield return v;
        yield return Value;
        if (Right != null) foreach (var v in Right.InOrder()) yield return v;
    }
}

public static class Program
{
    static readonly StringBuilder Log = new();

    static IEnumerable<int> Range(int from, int count)
    {
        Log.Append("[start]");
        try
        {
            for (int i = 0; i < count; i++)
            {
                // Ends the sequence after four items at most and still runs the finally block, so
                // Range(10, 10) gives 10 to 13.
                if (i == 4) yield break;
                yield return from + i;
            }
        }
        finally { Log.Append("[finally]"); }
    }

    static IEnumerable<string> Words()
    {
        yield return "one";
        yield return "two";
        yield return "three";
    }

    static IEnumerable<T> Interleave<T>(IEnumerable<T> a, IEnumerable<T> b)
    {
        using var ea = a.GetEnumerator();
        using var eb = b.GetEnumerator();
        bool more = true;
        // Goes on until a round in which neither source moves, so the longer one's tail is kept. A
        // finished source is asked again and must keep returning false.
        while (more)
        {
            more = false;
            if (ea.MoveNext()) { more = true; yield return ea.Current; }
            if (eb.MoveNext()) { more = true; yield return eb.Current; }
        }
    }

    /// <summary>
    /// Never ends, so callers must bound it, as Take and TakeWhile do in Run.
    /// </summary>
    static IEnumerable<long> Fibs() { long a = 0, b = 1; while (true) { yield return a; (a, b) = (b, a + b); } }

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine(string.Join(",", Range(10, 10)) + " " + Log);
        Log.Clear();
        foreach (var v in Range(0, 10)) { if (v == 1) break; }   // early exit runs the finally
        sb.AppendLine(Log.ToString());
        Log.Clear();
        // Calling an iterator method runs none of its body; lazy is never enumerated, so Log stays
        // empty.
        var lazy = Range(5, 2);
        sb.AppendLine($"not started: '{Log}'");
        sb.AppendLine(string.Join(",", Interleave(Words(), Words().Select(w => w.ToUpperInvariant()))));
        var tree = new Tree(4, new Tree(2, new Tree(1), new Tree(3)), new Tree(6, null, new Tree(7)));
        sb.AppendLine(string.Join(" ", tree.InOrder()));
        sb.AppendLine(string.Join(" ", Fibs().Skip(10).Take(5)) + " " + Fibs().TakeWhile(f => f < 100).Count());
        var e = Words().GetEnumerator();
        e.MoveNext(); e.MoveNext();
        // Holes run left to right, so this prints "two", True, "three", False.
        sb.AppendLine($"{e.Current} {e.MoveNext()} {e.Current} {e.MoveNext()}");
        return sb.ToString();
    }
}
