/*
 * Shows the order in which exception filters, finally blocks and disposals run, by having them
 * write to one shared list. Run replaces that list, then sends three file names through Attempt,
 * which calls Load and turns its result or exception into a line of text. Guarded adds an iterator
 * whose finally block depends on how the enumeration ends. A Resource keeps the list it was given,
 * so the list must be replaced before any resource is opened.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;

public class GameException : Exception
{
    public int Code { get; }
    public GameException(string message, int code, Exception? inner = null) : base(message, inner) => Code = code;
}
public sealed class SaveCorruptException : GameException
{
    public SaveCorruptException(string file, Exception inner) : base($"save {file} is corrupt", 17, inner) { }
}

public sealed class Resource : IDisposable
{
    private readonly List<string> _log;
    private readonly string _name;
    public Resource(string name, List<string> log) { _name = name; _log = log; log.Add("open " + name); }
    public void Dispose() => _log.Add("close " + _name);
}

public static class Program
{
    static List<string> _log = new();

    /// <summary>
    /// Returning true makes the filter accept the exception. The entry marks the moment the runtime
    /// evaluated the filter, which is before inner using and finally blocks unwind.
    /// </summary>
    static bool Note(string what) { _log.Add("filter " + what); return true; }

    static int Load(string file)
    {
        // Declared outside the try, so it closes after the finally block: "ab" ends with close
        // ab.idx, finally ab, close ab.
        using var a = new Resource(file, _log);
        try
        {
            using (new Resource(file + ".idx", _log))
            {
                // "toolong" has 7 characters and fails here, logging "filter format" before "close
                // toolong.idx". "none" has exactly 4, so it passes this test and reaches the next.
                if (file.Length > 4) throw new FormatException("bad header");
                if (file == "none") throw new FileNotFoundException("missing", file);
                return file.Length;
            }
        }
        catch (FormatException e) when (Note("format"))
        {
            throw new SaveCorruptException(file, e);
        }
        finally
        {
            _log.Add("finally " + file);
        }
    }

    /// <summary>
    /// For code 17 the first filter stops at the Code test without calling Note. The IOException
    /// branch casts, so it relies on Load throwing no IOException other than FileNotFoundException.
    /// </summary>
    static string Attempt(string file)
    {
        try { return "ok " + Load(file); }
        catch (GameException e) when (e.Code == 99 && Note("99")) { return "never"; }
        catch (GameException e) when (Note("game " + e.Code)) { return $"{e.GetType().Name}: {e.Message} <- {e.InnerException?.Message}"; }
        catch (IOException e) { return $"io {e.GetType().Name} {((FileNotFoundException)e).FileName}"; }
    }

    static IEnumerable<int> Guarded()
    {
        try
        {
            yield return 1;
            yield return 2;
            throw new InvalidOperationException("stop");
        }
        finally { _log.Add("iterator finally"); }
    }

    static int Nested()
    {
        int x = 0;
        try
        {
            try { x = 1; throw new ArgumentException("a"); }
            finally { x += 10; _log.Add("inner finally " + x); }
        }
        catch (ArgumentException) when (x == 11) { x += 100; }
        finally { x += 1000; }
        return x;
    }

    public static string Run()
    {
        _log = new();
        var sb = new StringBuilder();
        foreach (var f in new[] { "ab", "toolong", "none" }) sb.AppendLine(Attempt(f));
        var seen = new List<int>();
        try { foreach (var v in Guarded()) seen.Add(v); }
        catch (InvalidOperationException e) { seen.Add(-e.Message.Length); }
        // Breaking out disposes the iterator, so its finally block runs although the throw after 2
        // is not reached.
        foreach (var v in Guarded()) { seen.Add(v * 10); break; }
        sb.AppendLine(string.Join(",", seen) + " " + Nested());
        try { checked { int big = int.MaxValue; big++; } }
        catch (OverflowException e) { sb.AppendLine(e.GetType().Name); }
        try { object o = "s"; var n = (int)o; }
        catch (InvalidCastException) { sb.AppendLine("cast"); }
        try { throw new AggregateException(new GameException("g", 1), new TimeoutException()); }
        catch (AggregateException e) { sb.AppendLine(string.Join("+", e.Flatten().InnerExceptions.Select(x => x.GetType().Name))); }
        sb.AppendLine(string.Join(" / ", _log));
        return sb.ToString();
    }
}
