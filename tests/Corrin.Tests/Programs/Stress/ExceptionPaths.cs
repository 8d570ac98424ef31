/*
 * Runs throw and catch scenarios one after another and returns their results as lines of text, so
 * the order of finally blocks, filters and catches becomes visible. The recursive helpers write
 * into a list or StringBuilder handed down by Run, which clears it between scenarios so that old
 * entries don't show up in later lines. Check and Boom count their calls in the static filterRuns,
 * which Run resets before the filter scenario.
 */
using System;
using System.Collections.Generic;
using System.Text;

// Exceptions thrown many frames down with a finally in every frame and catches in between,
// filters that call methods (one of which throws), try/finally around calls whose values are
// returned, rethrow across frames, and exceptions through virtual, interface and delegate calls.
public class GameError : Exception
{
    public int Code;
    public GameError(string message, int code) : base(message) { Code = code; }
}

public interface IStep { int Run(int depth, List<string> log); }

public class Stepper : IStep
{
    /// <summary>
    /// Counts depth down to 0, where the throw happens, and adds 1 per frame on the way back.
    /// Multiples of 7 recurse directly and the other depths go through the virtual Next, so an
    /// override sees only some frames. From 20 in a plain Stepper nothing catches, and the log
    /// reads f0 f5 f10 f15 f20.
    /// </summary>
    public int Run(int depth, List<string> log)
    {
        try
        {
            if (depth == 0) throw new GameError("bottom", 42);
            if (depth % 7 == 0)
            {
                // The filter compares Code 42 with depths 7 and 14, so it rejects the exception
                // and unwinding goes on.
                try { return Run(depth - 1, log) + 1; }
                catch (GameError e) when (e.Code == depth) { log.Add("never " + depth); return -1; }
            }
            return Next(depth - 1, log) + 1;
        }
        finally { if (depth % 5 == 0) log.Add("f" + depth); }
    }

    protected virtual int Next(int depth, List<string> log) => Run(depth, log);
}

public class Catcher : Stepper
{
    /// <summary>
    /// Catches only in the call made from Run(13). The finally blocks below it run before the catch
    /// body, giving f0 f5 f10, then the caught entry, then f15 f20. The 1000 gains 1 in each of the
    /// frames 13 to 20, so Run(20) returns 1008.
    /// </summary>
    protected override int Next(int depth, List<string> log)
    {
        try { return base.Next(depth, log); }
        catch (GameError e) when (depth == 12) { log.Add("caught at " + depth + " " + e.Message); return 1000; }
    }
}

public static class Program
{
    static int filterRuns;

    static bool Check(Exception e, string want) { filterRuns++; return e.Message == want; }
    static bool Boom(Exception e) { filterRuns++; throw new InvalidOperationException("filter threw"); }

    /// <summary>
    /// Each frame's local must survive the unwinding, since the finally block prints it. Starting
    /// at 300, the log gets 0, 2, 4, then 100 to 600 in hundreds, innermost frame first.
    /// </summary>
    static int Deep(int n, StringBuilder log)
    {
        int local = n * 2;
        try
        {
            if (n == 0) throw new ArgumentOutOfRangeException("n", "deep end");
            return Deep(n - 1, log) + local;
        }
        finally
        {
            if (n < 3 || n % 50 == 0) log.Append('<').Append(local).Append('>');
        }
    }

    static int ReturnsThroughFinally(int x, StringBuilder log)
    {
        // The return value is computed before the finally block runs, so setting x to -1 there
        // can't change it.
        try { return Square(x); }
        finally { log.Append("[fin " + x + "]"); x = -1; }
    }

    static int Square(int x) => x * x;

    /// <summary>
    /// Returns 20, because v * 10 is evaluated while v is 2. Both finally blocks then see v as 3.
    /// </summary>
    static int NestedFinallyOrder(StringBuilder log)
    {
        int v = 1;
        try
        {
            try { v = 2; return v * 10; }
            finally { v = 3; log.Append("inner" + v); }
        }
        finally { log.Append(" outer" + v); }
    }

    static void Rethrower(int n)
    {
        // The bare throw passes on the same exception object, so the raised Code travels with it:
        // 10 becomes 11, and Wrapper reports 11.
        try { Thrower(n); }
        catch (GameError e) when (e.Code % 2 == 0) { e.Code++; throw; }
    }

    static void Thrower(int n) { if (n > 0) Thrower(n - 1); else throw new GameError("from thrower", 10); }

    static void Wrapper(int n)
    {
        try { Rethrower(n); }
        catch (GameError e) { throw new InvalidOperationException("wrapped " + e.Code, e); }
    }

    static string Classify(object o)
    {
        try
        {
            switch (o)
            {
                case int i: return (100 / i).ToString();
                case string s: return s.Substring(5);
                case int[] a: return a[3].ToString();
                default: return ((IStep)o).ToString()!;
            }
        }
        catch (DivideByZeroException) { return "div"; }
        catch (ArgumentOutOfRangeException e) when (e.ParamName == "startIndex") { return "substr"; }
        catch (IndexOutOfRangeException) { return "index"; }
        catch (InvalidCastException) { return "cast"; }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var log = new StringBuilder();

        try { Deep(300, log); }
        catch (ArgumentOutOfRangeException e) { sb.AppendLine($"deep: {e.ParamName} {log}"); }
        log.Clear();

        var steps = new List<string>();
        sb.AppendLine($"stepper through catcher: {new Catcher().Run(20, steps)} {string.Join(" ", steps)}");
        steps.Clear();
        try { new Stepper().Run(20, steps); }
        catch (GameError e) { sb.AppendLine($"stepper escaped: {e.Message} {e.Code} {string.Join(" ", steps)}"); }

        filterRuns = 0;
        string where = "";
        try
        {
            // An exception thrown inside a filter is swallowed and counts as false. Boom therefore
            // doesn't reach the outer catch, the third filter matches, and the result is "second"
            // with 3 runs.
            try { throw new GameError("second", 1); }
            catch (GameError e) when (Check(e, "first")) { where = "first"; }
            catch (GameError e) when (Boom(e)) { where = "boom"; }
            catch (GameError e) when (Check(e, "second")) { where = "second"; }
        }
        catch (Exception e) { where = "outer " + e.Message; }
        sb.AppendLine($"filters: {where} runs {filterRuns}");

        // The call appends its own text before its result is appended, so x = 2 gives "[fin 2]4".
        for (int x = 1; x <= 3; x++) log.Append(ReturnsThroughFinally(x, log)).Append(' ');
        sb.AppendLine($"finally around returns: {log} | {NestedFinallyOrder(log)} {log}");
        log.Clear();

        try { Wrapper(5); }
        catch (InvalidOperationException e)
        {
            var inner = (GameError)e.InnerException!;
            sb.AppendLine($"rethrow: {e.Message} inner {inner.Message} {inner.Code}");
        }

        Func<int, int> viaDelegate = n => n > 3 ? throw new GameError("delegate " + n, n) : n;
        int sum = 0, errors = 0;
        // Values 0 to 3 add up to 6. The throws at 4 and 6 add 10 each and those at 5 and 7 add 1
        // each, giving 22.
        for (int i = 0; i < 8; i++)
        {
            try { sum += viaDelegate(i); }
            catch (GameError e) when (e.Code % 2 == 0) { errors += 10; }
            catch (GameError) { errors++; }
        }
        sb.AppendLine($"delegate throws: {sum} {errors}");

        var cases = new object[] { 5, 0, "abcdefgh", "abc", new[] { 1, 2, 3, 4 }, new[] { 1 }, new Stepper(), 2.5 };
        foreach (var o in cases) sb.Append(Classify(o)).Append(' ');
        sb.AppendLine();

        // exceptions inside loops keep loop state right after each catch
        int caught = 0; long acc = 0;
        for (long i = 0; i < 50; i++)
        {
            // The sum fits in a long, so it is the cast to int that overflows: at i = 1, just
            // after int.MaxValue was stored, then at 9, 18, 27, 36 and 45. Each catch restarts acc
            // from i, so the end is 6 catches and 45 + 46 + 47 + 48 + 49 = 235.
            try { checked { acc += i % 9 == 0 ? int.MaxValue : i; int x = (int)acc; acc = x; } }
            catch (OverflowException) { caught++; acc = i; }
        }
        sb.AppendLine($"loop catches: {caught} {acc}");
        return sb.ToString();
    }
}
