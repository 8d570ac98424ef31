using System;
using System.Text;

// Exceptions leaving methods that have no handlers of their own (called inside their caller's
// dispatch loop), filters that run while such frames and frames with finally blocks are still
// on the stack, and finally blocks that replace the exception on its way out.
public class Resource
{
    readonly string name;
    readonly int weight;
    public Resource(string name, int weight) { this.name = name; this.weight = weight; }

    // the finally reads the receiver and a local after an outer filter has run other code
    public int Use(int depth, StringBuilder log)
    {
        int local = weight * 10 + depth;
        try { return Chain.Down(depth, log); }
        finally { log.Append($"[release {name} {local}]"); }
    }
}

static class Chain
{
    public static int Down(int depth, StringBuilder log) => depth == 0 ? Fail(log) : Step(depth, log) + 1;
    static int Step(int depth, StringBuilder log) { int keep = depth * 3; return Down(depth - 1, log) + keep; }
    static int Fail(StringBuilder log) { log.Append("[fail]"); throw new InvalidOperationException("bottom"); }
}

static class Broken
{
    public static readonly int Value = Compute();
    static int Compute() => int.Parse("not a number");
}

public static class Program
{
    static int filterCalls;

    // a filter with locals and calls of its own, run while the throwing frames are still live
    static bool Inspect(Exception e, StringBuilder log)
    {
        int a = 7, b = 11, c = Helper(a, b);
        filterCalls++;
        log.Append($"[filter {c} {e.Message}]");
        return e is InvalidOperationException;
    }

    static int Helper(int x, int y) { var t = new int[4]; t[1] = x; t[2] = y; return t[1] * t[2] + Sum(t, 0); }
    static int Sum(int[] t, int i) => i == t.Length ? 0 : t[i] + Sum(t, i + 1);

    static int Recurse(int n, int throwAt) => n == throwAt ? throw new ArgumentException("at " + n) : n == 0 ? 0 : Recurse(n - 1, throwAt) + 1;

    static int Replacing(StringBuilder log)
    {
        try { return Chain.Down(2, log); }
        finally { log.Append("[replace]"); throw new FormatException("from finally"); }
    }

    static int ReadBroken() => Broken.Value + 1;

    public static string Run()
    {
        var sb = new StringBuilder();
        var log = new StringBuilder();

        try { new Resource("outer", 4).Use(3, log); }
        catch (Exception e) when (Inspect(e, log)) { log.Append("[caught]"); }
        sb.AppendLine("filter over finally frames: " + log);
        log.Clear();

        var r = new Resource("nested", 2);
        try { r.Use(1, log); }
        catch (Exception e) when (e.Message == "nothing") { log.Append("[wrong]"); }
        catch (InvalidOperationException e) { log.Append("[second " + e.Message + "]"); }
        sb.AppendLine("second clause: " + log + " filters " + filterCalls);
        log.Clear();

        for (int k = 0; k < 3; k++)
        {
            try { sb.Append(Recurse(2000, 1000 + k) + " "); }
            catch (ArgumentException e) { sb.Append(e.Message + "; "); }
            sb.Append(Recurse(50, -1) + " ");
        }
        sb.AppendLine();

        try { Replacing(log); }
        catch (FormatException e) when (log.Append("[seen]").Length > 0) { sb.AppendLine("replaced: " + e.Message + " " + log); }
        log.Clear();

        for (int k = 0; k < 2; k++)
        {
            try { sb.AppendLine("broken " + ReadBroken()); }
            catch (TypeInitializationException e) { sb.AppendLine("type init: " + e.InnerException?.GetType().Name); }
        }

        int total = 0;
        for (int i = 0; i < 200; i++)
        {
            try { total += i % 7 == 0 ? Chain.Down(i % 5, log) : i; }
            catch (InvalidOperationException) { total -= 1; }
        }
        sb.AppendLine("total " + total);
        return sb.ToString();
    }
}
