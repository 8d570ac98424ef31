/*
 * Run plays its scenarios in turn and returns one string recording what was caught and in which
 * order. Plain raises the InvalidOperationException "deep" that they start from, while SafeParse
 * raises a FormatException that stays inside its own call. Log is a static buffer the helpers
 * append to, so Run clears it before reusing it and copies it into its own builder afterwards;
 * without a Clear, earlier entries would show up in later output.
 */
using System;
using System.Collections.Generic;
using System.Text;

// Handlers inside handlers: calls that throw and catch on their own while a finally or catch block
// of their caller runs, exceptions replacing others in catch and finally blocks, filters that
// catch exceptions of their own, and unwinding through plain frames (no handlers) between them.
public static class Program
{
    static readonly StringBuilder Log = new();

    static int Plain(int n) => n == 0 ? throw new InvalidOperationException("deep") : Plain(n - 1) + 1;   // no handlers
    static int SafeParse(string s) { try { return int.Parse(s); } catch (FormatException) { Log.Append("[bad " + s + "]"); return -1; } }
    static bool Filter(Exception e)
    {
        try { Plain(2); } catch (InvalidOperationException) { Log.Append("[filter inner]"); }
        return e.Message == "deep";
    }

    static int CleanupThatCatches()
    {
        // The finally runs while "deep" is still in flight, and the catch in SafeParse must not
        // end that unwind. "[bad x]" is logged first because the argument is built before the
        // outer Append, giving "[bad x][cleanup -17]".
        try { return Plain(3); }
        finally { Log.Append("[cleanup " + SafeParse("x") + SafeParse("7") + "]"); }
    }

    static void Replaces(int kind)
    {
        // Kind 0 leaves as ArgumentException with "deep" inside it, kind 1 as the FormatException
        // that displaces "deep", and kind 2 as "deep" itself.
        try { Plain(1); }
        catch (InvalidOperationException e) when (kind == 0) { throw new ArgumentException("from catch", e); }
        finally { if (kind == 1) throw new FormatException("from finally"); }
    }

    static string Depth(int n)
    {
        if (n == 0) { try { Plain(0); } catch (Exception e) when (Filter(e)) { return "caught at 0"; } return "none"; }
        return Plain2(n);
    }
    static string Plain2(int n) => Depth(n - 1) + "<" + n;   // plain frames between handlers

    public static string Run()
    {
        var sb = new StringBuilder();
        Log.Clear();
        try { CleanupThatCatches(); } catch (InvalidOperationException e) { sb.Append("cleanup then " + e.Message + " "); }
        for (int kind = 0; kind < 3; kind++)
        {
            try { Replaces(kind); sb.Append("no error "); }
            catch (ArgumentException e) { sb.Append($"arg({e.Message}<-{e.InnerException?.Message}) "); }
            catch (FormatException e) { sb.Append($"format({e.Message}) "); }
            catch (InvalidOperationException e) { sb.Append($"plain({e.Message}) "); }
        }
        sb.AppendLine(Log.ToString());
        Log.Clear();
        sb.AppendLine(Depth(4) + " " + Log);

        Log.Clear();
        int result = 0;
        try
        {
            try { result = Plain(2); }
            catch (InvalidOperationException)
            {
                // Plain(0) throws before the sum is assigned, so result stays 0 until the nested
                // catch sets -100, which the outer finally then logs.
                try { result = SafeParse("9") + Plain(0); }
                catch (InvalidOperationException e2) { result = -100; Log.Append("[nested " + e2.Message + "]"); throw new TimeoutException("outer"); }
                finally { Log.Append("[inner finally]"); }
            }
        }
        catch (TimeoutException e) { Log.Append("[" + e.Message + "]"); }
        finally { Log.Append("[outer finally " + result + "]"); }
        sb.AppendLine(Log.ToString());

        var errors = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            try
            {
                // For i = 4 the finally adds its entry before the catch body adds "late4",
                // although the filter has already been evaluated by then.
                try { if (i % 2 == 0) Plain(i); else errors.Add("ok" + i); }
                finally { if (i == 4) errors.Add("finally4:" + SafeParse("4")); }
            }
            catch (InvalidOperationException) when (i > 1) { errors.Add("late" + i); }
            catch (InvalidOperationException) { errors.Add("early" + i); }
        }
        sb.AppendLine(string.Join(",", errors));
        return sb.ToString();
    }
}
