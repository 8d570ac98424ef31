using System;
using System.Collections.Generic;
using System.Text;

// Finally handlers run on the way out of try blocks left normally (return, break, continue, goto, the end
// of a using or foreach), in chains and nested, with exceptions raised and caught inside them and
// exceptions leaving them for callers further out.
public sealed class Tracked : IDisposable
{
    readonly StringBuilder log; readonly string name;
    public Tracked(StringBuilder log, string name) { this.log = log; this.name = name; log.Append("<" + name); }
    public void Dispose() => log.Append(name + ">");
}

public static class Program
{
    static readonly StringBuilder Log = new();

    static int ReturnThroughChain(int x)
    {
        try
        {
            try
            {
                try { if (x > 0) return x * 2; Log.Append("[zero]"); }
                finally { Log.Append("[f1]"); }
            }
            finally { Log.Append("[f2]"); }
            return -1;
        }
        finally { Log.Append("[f3]"); }
    }

    static int BreakAndContinue()
    {
        int sum = 0;
        for (int i = 0; i < 6; i++)
        {
            using (new Tracked(Log, "u" + i))
            {
                try
                {
                    if (i == 1) continue;
                    if (i == 4) break;
                    sum += i;
                }
                finally { Log.Append("|"); }
            }
        }
        return sum;
    }

    static int GotoOut(int limit)
    {
        int n = 0;
    again:
        try
        {
            n++;
            if (n < limit) goto again;
        }
        finally { Log.Append("g" + n); }
        return n;
    }

    // the finally of a leave raises an exception that an enclosing catch of the same method handles
    static string ThrowInFinally()
    {
        try
        {
            try
            {
                try { Log.Append("[body]"); }
                finally { Log.Append("[inner]"); throw new InvalidOperationException("from inner finally"); }
            }
            finally { Log.Append("[middle]"); }
        }
        catch (InvalidOperationException e) { return "caught " + e.Message; }
    }

    // the finally of a leave catches an exception of its own and then completes the leave
    static string CatchInsideFinally()
    {
        string s = "";
        try { s += "a"; }
        finally
        {
            try { s += "b"; throw new FormatException("inside"); }
            catch (FormatException) { s += "c"; }
            finally { s += "d"; }
            s += "e";
        }
        return s + "f";
    }

    static int Helper(int depth)
    {
        try { return depth == 0 ? 0 : Helper(depth - 1) + 1; }
        finally { Log.Append(depth); }
    }

    // a finally of a leave calls code with finally handlers of its own, recursively
    static int CallsInFinally()
    {
        int r = 0;
        try { r = 1; }
        finally { r += Helper(3); }
        return r;
    }

    static void Thrower(int n)
    {
        try { if (n == 0) throw new ArgumentException("deep"); Thrower(n - 1); }
        finally { Log.Append("t" + n); }
    }

    // an exception from a finally of a leave passes through this method to its caller
    static void EscapesFromFinally()
    {
        try { Log.Append("[try]"); }
        finally { Thrower(2); Log.Append("[unreached]"); }
        Log.Append("[unreached too]");
    }

    static int ForeachLists(List<List<int>> lists)
    {
        int total = 0;
        foreach (var list in lists)
        {
            foreach (var v in list)
            {
                if (v < 0) break;
                if (v == 0) continue;
                total += v;
                if (total > 100) return total;
            }
        }
        return total;
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"chain {ReturnThroughChain(5)} {ReturnThroughChain(0)} {Log}"); Log.Clear();
        sb.AppendLine($"loops {BreakAndContinue()} {Log}"); Log.Clear();
        sb.AppendLine($"goto {GotoOut(3)} {Log}"); Log.Clear();
        sb.AppendLine($"{ThrowInFinally()} {Log}"); Log.Clear();
        sb.AppendLine("inside " + CatchInsideFinally());
        sb.AppendLine($"calls {CallsInFinally()} {Log}"); Log.Clear();
        try { EscapesFromFinally(); }
        catch (ArgumentException e) { sb.AppendLine($"escaped {e.Message} {Log}"); }
        Log.Clear();
        // the same paths again, after exceptions left finally handlers half done
        sb.AppendLine($"again {ReturnThroughChain(2)} {GotoOut(2)} {CatchInsideFinally()} {Log}"); Log.Clear();
        var lists = new List<List<int>> { new() { 1, 2, 0, 3 }, new() { 4, -1, 50 }, new() { 60, 70 } };
        sb.AppendLine("foreach " + ForeachLists(lists) + " " + ForeachLists(new List<List<int>> { new() { 5 } }));
        return sb.ToString();
    }
}
