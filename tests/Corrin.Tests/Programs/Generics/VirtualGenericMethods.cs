/*
 * Checks that generic methods dispatch virtually and through an interface with their type
 * arguments intact. Run passes the same values to a Describer and a Shouter through the base type,
 * then chains conversions through IConverter and prints the type names it logged.
 */
using System;
using System.Collections.Generic;
using System.Text;

public abstract class Visitor
{
    public abstract string Visit<T>(T value);
    /// <summary>
    /// Visit is dispatched virtually, so this body picks up the override of the derived class.
    /// </summary>
    public virtual string Pair<TA, TB>(TA a, TB b) => $"({Visit(a)},{Visit(b)})";
}

public class Describer : Visitor
{
    public override string Visit<T>(T value) => $"{typeof(T).Name}={value}";
}

public class Shouter : Describer
{
    public override string Visit<T>(T value) => base.Visit(value).ToUpperInvariant();
    /// <summary>
    /// Swaps values and type arguments together. For (true, 'c') the base method calls Shouter's
    /// Visit, giving "!(CHAR=C,BOOLEAN=TRUE)".
    /// </summary>
    public override string Pair<TA, TB>(TA a, TB b) => "!" + base.Pair(b, a);
}

public interface IConverter { TOut Convert<TIn, TOut>(TIn value, Func<TIn, TOut> f); }
public class LoggingConverter : IConverter
{
    public List<string> Log = new();
    public TOut Convert<TIn, TOut>(TIn value, Func<TIn, TOut> f)
    {
        var r = f(value);
        // Logged after f returns, so a conversion that throws leaves no entry.
        Log.Add($"{typeof(TIn).Name}->{typeof(TOut).Name}");
        return r;
    }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        foreach (Visitor v in new Visitor[] { new Describer(), new Shouter() })
            sb.AppendLine($"{v.Visit(1)} {v.Visit("s")} {v.Visit(2.5m)} {v.Pair(true, 'c')} {v.Visit(new List<int>())}");
        IConverter c = new LoggingConverter();
        var len = c.Convert("hello", s => s.Length);
        var text = c.Convert(len, n => new string('*', n));
        var d = c.Convert(DateTime.MinValue.Year, y => (double)y / 2);
        // The cast is needed because IConverter does not expose Log.
        sb.AppendLine($"{len} {text} {d} {string.Join(",", ((LoggingConverter)c).Log)}");
        return sb.ToString();
    }
}
