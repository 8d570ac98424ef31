/*
 * Builds lists, an array, spans, a sequence and a set from collection expressions in Run, passes
 * some of them to Sum and Names as spans, and returns the rendered contents as text.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public struct Cell { public int Value; public override string ToString() => "c" + Value; }

// Collection expressions are built through spans: inline arrays, constant data, and a span over a list's own array.
public static class Program
{
    static int Sum(ReadOnlySpan<int> xs) { int t = 0; foreach (var x in xs) t += x; return t; }
    static string Names(params ReadOnlySpan<string> names) => string.Join("/", names.ToArray());

    public static string Run()
    {
        var sb = new StringBuilder();
        int a = 4, b = 5;
        List<int> list = [1, 2, 3, a, b];
        int[] more = [.. list, 6, .. new[] { 7, 8 }];
        List<string> words = ["x", a.ToString(), .. new[] { "y", "z" }];
        ReadOnlySpan<int> constants = [10, 20, 30];
        ReadOnlySpan<int> locals = [a, b, a + b];
        Span<Cell> cells = [new Cell { Value = a }, new Cell { Value = b }];
        // The span indexer returns a reference, so this changes the stored element: cells[1]
        // prints c50 while cells[0] stays c4.
        cells[1].Value = 50;
        IEnumerable<int> seq = [a, b];
        HashSet<int> set = [1, 1, 2];
        sb.AppendLine($"{string.Join(",", list)} {string.Join(",", more)} {string.Join(",", words)} {Sum(constants)} {Sum(locals)} {cells[0]} {cells[1]} {seq.Sum()} {set.Count}");
        // Empty arguments are valid: Names() joins nothing and Sum([]) gives 0.
        sb.AppendLine($"{Names("a", "b", "c")} {Names()} {Names(words[0])} {Sum([a, 1, 2])} {Sum([])}");
        list.Add(9);
        // The exact capacity depends on the list's growth policy; only Capacity >= Count is
        // guaranteed.
        sb.AppendLine($"{list.Count} {list[^1]} {list.Capacity >= list.Count}");
        return sb.ToString();
    }
}
