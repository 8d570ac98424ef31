/*
 * Run builds a report with one line or so per control-flow shape, and the helpers return values or
 * leave traces that show the path taken. Leaving writes its trace to the builder it is given,
 * whereas Guarded appends to the static Trail, which Run clears first and prints once the
 * iterators have been used. The closing section reuses one list, so an item added during a failed
 * loop reappears in the deferred query.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

// Control flow the compiler lowers in ways translation must follow: string switches hashed into
// jump tables, sparse and long switches, leaving loops through finally blocks with break, continue
// and return, local functions sharing a struct closure by reference, iterators whose finally runs
// when a loop stops early, and collection changes during enumeration.
public static class Program
{
    /// <summary>
    /// Matching is case-sensitive: "IDLE" misses 1 and, having four letters, gives 0, while
    /// "sprinting" gives -1 for its length.
    /// </summary>
    static int Classify(string s) => s switch
    {
        "idle" => 1, "walk" => 2, "run" => 3, "jump" => 4, "fall" => 5, "swim" => 6, "climb" => 7, "crouch" => 8,
        "attack" => 9, "block" => 10, "dodge" => 11, "die" => 12, "" => 13, _ => s.Length > 5 ? -1 : 0,
    };

    static string Sparse(int k)
    {
        switch (k)
        {
            case -1000: return "neg";
            case 0: case 1: case 2: return "small";
            case 7: return "seven";
            case 100: return "hundred";
            case 1 << 20: return "mega";
            case int.MaxValue: return "max";
            case int.MinValue: return "min";
            default: return k > 0 ? "pos" : "other";
        }
    }

    /// <summary>
    /// 1L &lt;&lt; 33 and 1L &lt;&lt; 32 share their low 32 bits with 0, so comparing only those
    /// bits would give 0 for both instead of 33 and 1. The -1 arm must precede &lt; 0.
    /// </summary>
    static int Wide(long v) => v switch { 0L => 0, 1L << 33 => 33, -1L => -1, long.MaxValue => 63, < 0 => -2, _ => 1 };
    static int Chars(char c) => c switch { 'a' or 'e' or 'i' or 'o' or 'u' => 1, >= '0' and <= '9' => 2, '\0' => 3, _ => 0 };

    static string Leaving(StringBuilder log)
    {
        for (int i = 0; i < 5; i++)
        {
            try
            {
                // The continue still passes through the outer finally, so i == 1 logs just "F1".
                if (i == 1) continue;
                for (int j = 0; j < 5; j++)
                {
                    try
                    {
                        if (j == 2) break;
                        // Returning from here runs the inner and then the outer finally: after
                        // "(30)f" the log gains "fF3", and i never reaches 4.
                        if (i == 3 && j == 1) return "returned " + i + j;
                        log.Append($"({i}{j})");
                    }
                    finally { log.Append('f'); }
                }
            }
            finally { log.Append('F').Append(i); }
        }
        return "end";
    }

    /// <summary>
    /// Needs a positive n, since 0 halves to 0 and never reaches 1. The test follows the step, so
    /// Gotos(1) goes 4, 2, 1 and returns 3.
    /// </summary>
    static int Gotos(int n)
    {
        int steps = 0;
    again:
        steps++;
        if (n % 2 == 0) { n /= 2; goto check; }
        n = 3 * n + 1;
    check:
        if (n != 1) goto again;
        return steps;
    }

    /// <summary>
    /// Add and Twice update the same count and total. Eight calls to Add make count 8 and total 2 *
    /// (0+1+2+3) = 12, so the result is 8000 + 12 + 9 = 8021.
    /// </summary>
    static int Counters()
    {
        int count = 0; long total = 0;
        void Add(int by) { count++; total += by; }
        int Twice(int x) { Add(x); Add(x); return count; }
        for (int i = 0; i < 4; i++) Twice(i);
        static int Pure(int x) => x * x;
        return count * 1000 + (int)total + Pure(3);
    }

    static readonly List<string> Trail = new();

    static IEnumerable<int> Guarded(int n)
    {
        try
        {
            for (int i = 0; i < n; i++)
            {
                // The finally runs when the consumer asks for the next item or disposes the
                // iterator, not at the yield itself.
                try { yield return i; }
                finally { Trail.Add("inner" + i); }
            }
        }
        finally { Trail.Add("outer"); }
    }

    static IEnumerable<string> Tokens(string text)
    {
        int start = 0;
        // Running i up to text.Length treats the end as a last separator; the length test comes
        // first so that text[i] is not read there.
        for (int i = 0; i <= text.Length; i++)
            if (i == text.Length || text[i] == ' ')
            {
                // Adjacent, leading or trailing spaces leave i equal to start, so no empty token
                // is produced.
                if (i > start) yield return text[start..i];
                start = i + 1;
            }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var words = new[] { "idle", "walk", "run", "jump", "fall", "swim", "climb", "crouch", "attack", "block", "dodge", "die", "", "dance", "sprinting", "IDLE" };
        sb.AppendLine("string switch " + string.Join(",", words.Select(Classify)));
        sb.AppendLine("sparse " + string.Join(",", new[] { -1000, 0, 2, 3, 7, 100, 1 << 20, int.MaxValue, int.MinValue, -5, 101 }.Select(Sparse)));
        sb.AppendLine($"wide {string.Join(",", new[] { 0L, 1L << 33, -1L, long.MaxValue, long.MinValue, 5L, 1L << 32 }.Select(Wide))} chars {string.Join("", "a1z\0u9".Select(Chars))}");

        var log = new StringBuilder();
        // Holes are filled left to right, so Leaving has filled log before log is formatted.
        sb.AppendLine($"leaving {Leaving(log)} {log}");
        sb.AppendLine($"gotos {Gotos(27)} {Gotos(1)} locals {Counters()}");

        Trail.Clear();
        int seen = 0;
        // Breaking at 2 disposes the iterator while it is suspended, adding "inner2" and "outer";
        // seen is 0+1+2 = 3.
        foreach (var v in Guarded(10)) { seen += v; if (v == 2) break; }
        var firstTwo = Guarded(5).Take(2).ToList();
        // A single MoveNext enters both try blocks, and Dispose then adds "inner0" and "outer".
        using (var e = Guarded(3).GetEnumerator()) { e.MoveNext(); }
        var all = Guarded(2).Sum();
        sb.AppendLine($"iterators {seen} {string.Join(",", firstTwo)} {all} {string.Join(" ", Trail)} tokens {string.Join("|", Tokens("  move  north 12 "))}");

        var list = new List<int> { 1, 2, 3 };
        // Add succeeds, and the following MoveNext detects the change and throws, so the list
        // keeps the 4.
        try { foreach (var x in list) if (x == 2) list.Add(4); sb.Append("no error"); }
        catch (InvalidOperationException) { sb.Append("modified during foreach"); }
        var dict = new Dictionary<int, int> { [1] = 1, [2] = 2 };
        try { foreach (var kv in dict) dict.Remove(kv.Key); sb.Append(" removal ok " + dict.Count); }
        catch (InvalidOperationException) { sb.Append(" dictionary modified"); }
        // The filter runs when joined below, after 10 is added, giving 2,3,4,10.
        var lazy = list.Where(x => x > 1);
        list.Add(10);
        sb.AppendLine($" deferred {string.Join(",", lazy)}");
        return sb.ToString();
    }
}
