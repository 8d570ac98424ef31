/*
 * Traces the order in which filters, catch bodies, finally blocks and Dispose calls run. Helpers
 * write markers to the static Log, and Run prints a helper's result beside the markers, then
 * clears Log so the next case starts empty. Later cases cover rethrowing, continue through a
 * finally, pattern filters and using, and write straight to the result builder.
 */
using System;
using System.Text;

public class GameException : Exception
{
    public int Code { get; }
    public GameException(string message, int code, Exception? inner = null) : base(message, inner) { Code = code; }
}

public static class Program
{
    static readonly StringBuilder Log = new();

    /// <summary>
    /// Returns true so that it can sit in front of &amp;&amp; in a filter and record that the
    /// filter ran without changing its outcome.
    /// </summary>
    static bool Note(string s) { Log.Append(s); return true; }

    /// <summary>
    /// Mode 0 falls through to return 0, mode 1 is caught inside and returns 10, mode 2 is caught
    /// outside and returns 20, and mode 3 returns 3 through both finally blocks.
    /// </summary>
    static int Nested(int mode)
    {
        try
        {
            try
            {
                Log.Append("[try]");
                if (mode == 1) throw new GameException("one", 1);
                // The inner filter logs "[filter 2]" and rejects the exception. Filters run while
                // a handler is still being sought, so that marker comes before "[inner finally]",
                // which in turn comes before "[caught outer two]".
                if (mode == 2) throw new GameException("two", 2);
                if (mode == 3) return 3;
                Log.Append("[end]");
            }
            catch (GameException e) when (Note($"[filter {e.Code}]") && e.Code == 1)
            {
                Log.Append("[caught inner]");
                return 10;
            }
            finally { Log.Append("[inner finally]"); }
        }
        catch (GameException e) { Log.Append($"[caught outer {e.Message}]"); return 20; }
        finally { Log.Append("[outer finally]"); }
        return 0;
    }

    static void Rethrow(bool wrap)
    {
        try { throw new InvalidOperationException("original"); }
        catch (Exception e)
        {
            if (wrap) throw new GameException("wrapped", 7, e);
            // A bare throw passes on the same exception object, so the caller can still catch
            // InvalidOperationException.
            throw;
        }
    }

    static int FinallyOverwrites()
    {
        int x = 1;
        try { return x; }          // the return value is taken before the finally runs
        finally { x = 99; Log.Append($"[x={x}]"); }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        for (int mode = 0; mode < 4; mode++)
        {
            var r = Nested(mode);
            sb.AppendLine($"{mode}: {r} {Log}");
            Log.Clear();
        }
        try { Rethrow(false); } catch (InvalidOperationException e) { sb.AppendLine("rethrown " + e.Message); }
        try { Rethrow(true); }
        catch (GameException e) when (e.InnerException is InvalidOperationException inner)
        {
            sb.AppendLine($"{e.Message} {e.Code} <- {inner.Message}");
        }
        // The call is formatted before Log, so the line reads "1 [x=99]".
        sb.AppendLine($"{FinallyOverwrites()} {Log}");
        Log.Clear();
        int loops = 0;
        for (int i = 0; i < 3; i++)
        {
            // The finally also runs on continue: the total goes 11, 12, 23.
            try { if (i == 1) continue; loops += 10; }
            finally { loops++; }
        }
        sb.AppendLine($"loops {loops}");
        try { throw new GameException("typed", 5); }
        catch (Exception e) when (e is GameException { Code: > 3 } g) { sb.AppendLine($"pattern filter {g.Code} {e.GetType().Name} {e is ApplicationException}"); }
        using (var d = new Disposer(sb)) { sb.Append("[using body]"); }
        // d2 is disposed as the try block is left, so "[disposed]" is written before the catch
        // adds its message.
        try { using var d2 = new Disposer(sb); throw new Exception("in using"); }
        catch (Exception e) { sb.AppendLine(" " + e.Message); }
        return sb.ToString();
    }

    sealed class Disposer : IDisposable
    {
        private readonly StringBuilder sb;
        public Disposer(StringBuilder sb) { this.sb = sb; }
        public void Dispose() => sb.Append("[disposed]");
    }
}
