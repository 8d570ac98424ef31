/*
 * Passes delegates to library code and to generic helpers that call them back, directly or later.
 * Run keeps its state in an Accumulator, captured locals and the static dictSlot, and prints what
 * the callbacks changed. Twice and Compose build on whatever functions they are given.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Threading;

public class Accumulator
{
    public int Total;
    public void Add(int v) => Total += v;
}

public static class Program
{
    static T Twice<T>(Func<T, T> f, T x) => f(f(x));

    public static string Run()
    {
        var sb = new StringBuilder();
        var acc = new Accumulator();
        Array.ForEach(new[] { 1, 2, 3 }, acc.Add);
        sb.AppendLine(acc.Total.ToString());
        var lazy = new Lazy<string>(() => "computed " + acc.Total);
        // The holes are evaluated left to right, so IsValueCreated is False before Value runs the
        // factory and True after it.
        sb.AppendLine($"{lazy.IsValueCreated} {lazy.Value} {lazy.IsValueCreated}");
        // Gives 18, hi!! and 2, since the square root of 16 is 4 and of 4 is 2.
        sb.AppendLine($"{Twice(x => x * 3, 2)} {Twice(s => s + "!", "hi")} {Twice<double>(Math.Sqrt, 16)}");
        Func<int, Func<int, int>> adder = a => b => a + b;
        sb.AppendLine(adder(10)(5).ToString());
        var dict = new Dictionary<string, Func<double, double, double>>
        {
            ["+"] = (a, b) => a + b, ["-"] = (a, b) => a - b, ["max"] = Math.Max,
        };
        foreach (var op in dict) sb.Append($"{op.Key}={op.Value(7, 2)} ");
        sb.AppendLine();
        int calls = 0;
        var value = LazyInitializer.EnsureInitialized(ref dictSlot, () => { calls++; return new List<int> { 1 }; });
        // The slot is already filled, so this factory doesn't run. Reaching calls = 1 requires
        // dictSlot to be null when Run starts.
        LazyInitializer.EnsureInitialized(ref dictSlot, () => { calls++; return new List<int>(); });
        sb.AppendLine($"{value.Count} {calls}");
        // IsPositive tests the sign, so zero passes and the filter keeps 0 and 2.
        Func<int, bool> pred = int.IsPositive;
        sb.AppendLine(string.Join(",", new[] { -1, 0, 2 }.Where(pred)));
        var composed = Compose<int, int, string>(x => x * x, x => $"<{x}>");
        sb.AppendLine(composed(7));
        return sb.ToString();
    }

    static List<int>? dictSlot;
    /// <summary>
    /// Applies f before g, so 7 becomes 49 and then &lt;49&gt;.
    /// </summary>
    static Func<A, C> Compose<A, B, C>(Func<A, B> f, Func<B, C> g) => x => g(f(x));
}
