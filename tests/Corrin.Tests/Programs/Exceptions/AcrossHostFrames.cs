/*
 * Checks how exceptions travel when callbacks throw underneath library methods such as ForEach,
 * Select and Sort, and how finally blocks and filters affect them. Run goes through the cases in
 * order and adds their outcomes to one string. Log is static and shared between cases, so it has
 * to be empty when a case that prints it begins.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public class Boom : Exception { public int Step; public Boom(int step) : base("boom at " + step) { Step = step; } }

public class Fussy : IComparer<int>
{
    public int Compare(int x, int y) => x == 3 || y == 3 ? throw new InvalidOperationException("no threes") : x.CompareTo(y);
}

public static class Program
{
    static readonly StringBuilder Log = new();

    static int Risky(int v) { if (v == 4) throw new Boom(v); return v * 10; }

    public static string Run()
    {
        var sb = new StringBuilder();
        // Interpreted lambdas throw inside host frames (List.ForEach, LINQ, Sort); interpreted code catches.
        try { new List<int> { 1, 2, 3, 4, 5 }.ForEach(v => Log.Append(Risky(v)).Append(',')); }
        catch (Boom b) { sb.AppendLine($"ForEach: {b.Message} step {b.Step} after {Log}"); }
        // At this point Log holds "10,20,30,", because Risky(4) throws while the argument is
        // evaluated, before its Append runs.
        Log.Clear();
        // Join throws before AppendLine is called, so none of the first three results reach the
        // output.
        try { sb.AppendLine(string.Join(",", Enumerable.Range(1, 6).Select(Risky))); }
        catch (Boom b) when (b.Step == 4) { sb.AppendLine("Select: " + b.Message); }
        // Sort wraps whatever the comparer throws in its own InvalidOperationException, so "no
        // threes" is found on InnerException.
        try { var xs = new List<int> { 5, 3, 1 }; xs.Sort(new Fussy()); sb.AppendLine("sorted"); }
        catch (InvalidOperationException e) { sb.AppendLine($"Sort: {e.GetType().Name} {e.InnerException?.Message}"); }
        // A host exception raised inside an interpreted callback keeps its type.
        try { var d = new Dictionary<string, int>(); new[] { "a", "a" }.ToList().ForEach(k => d.Add(k, 1)); }
        catch (ArgumentException e) { sb.AppendLine("duplicate key: " + e.GetType().Name); }
        // Exceptions from finally and from a filter.
        try
        {
            try { throw new Boom(1); }
            finally { Log.Append("[finally]"); }
        }
        catch (Boom b) { sb.AppendLine($"after finally {b.Step} {Log}"); }
        Log.Clear();
        try
        {
            // The exception from the finally replaces Boom(2), so the outer catch sees only
            // "finally wins".
            try { throw new Boom(2); }
            finally { throw new InvalidOperationException("finally wins"); }
        }
        catch (Exception e) { sb.AppendLine($"{e.GetType().Name}: {e.Message}"); }
        try
        {
            // With Step 3 the filter divides 3 by 0. The runtime swallows that exception and
            // treats the filter as false, so Boom goes on to the outer catch.
            try { throw new Boom(3); }
            catch (Boom b) when (b.Step / (b.Step - 3) > 0) { sb.AppendLine("filter matched"); }
        }
        catch (Boom b) { sb.AppendLine($"a throwing filter counts as false: {b.Step}"); }
        // Nothing is divided here. The foreach inside the try pulls the values, giving -10 for i =
        // 0 and then throwing for i = 1.
        var lazy = Enumerable.Range(0, 3).Select(i => 10 / (i - 1));
        try { foreach (var v in lazy) sb.Append(v).Append(' '); }
        catch (DivideByZeroException) { sb.AppendLine("| lazy divide by zero"); }
        return sb.ToString();
    }
}
