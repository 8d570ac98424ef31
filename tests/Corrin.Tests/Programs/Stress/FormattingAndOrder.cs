/*
 * Formats and sorts Money values through the library's own entry points and returns the results
 * one per line. Interpolation and string.Format call back into Money.ToString or, when a
 * Bracketing provider is passed, into its Format method, while sorting and Max rely on CompareTo.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;

// An interpreted struct that formats itself (IFormattable with its own formats, alignment in
// interpolation, providers) and orders itself (IComparable<T> used by host sorting and Min/Max);
// format and service providers written in interpreted code that hand themselves out.
public struct Money : IFormattable, IComparable<Money>
{
    public long Cents;
    /// <summary>
    /// "short" uses integer division and drops the remainder, so 12345 gives "123g". Other formats
    /// go to the double 123.45, and null means F2.
    /// </summary>
    public string ToString(string? format, IFormatProvider? provider) => format == "short" ? (Cents / 100) + "g" : (Cents / 100.0).ToString(format ?? "F2", provider ?? CultureInfo.InvariantCulture) + " gold";
    public override string ToString() => ToString(null, null);
    public int CompareTo(Money o) => Cents.CompareTo(o.Cents);
}
public class Bracketing : IFormatProvider, ICustomFormatter
{
    /// <summary>
    /// Returning itself for ICustomFormatter makes string.Format send each argument to Format
    /// below; null for other types leaves those requests unanswered.
    /// </summary>
    public object? GetFormat(Type? t) => t == typeof(ICustomFormatter) ? this : null;
    /// <summary>
    /// Strings aren't IFormattable and fall back to ToString, so "a" gives "&lt;a&gt;", while 255
    /// with X gives "&lt;FF&gt;".
    /// </summary>
    public string Format(string? format, object? arg, IFormatProvider? p) => "<" + (arg is IFormattable f ? f.ToString(format, CultureInfo.InvariantCulture) : arg?.ToString()) + ">";
}

public class Services : IServiceProvider { public object? GetService(Type t) => t == typeof(IFormatProvider) ? new Bracketing() : null; }

public static class Program
{
    public static string Run()
    {
        var m = new Money { Cents = 12345 };
        var ms = new[] { m, new Money { Cents = 5 }, new Money { Cents = 999 } };
        var r = new List<string>
        {
            $"{m} {m:short} {m:F0} {m,14} {m,-14:short}|",
            string.Format(CultureInfo.InvariantCulture, "{0:F1} {1}", m, ms[1]),
            string.Format(new Bracketing(), "{0} {1:X} {2:short}", "a", 255, m),
            string.Format((IFormatProvider)((IServiceProvider)new Services()).GetService(typeof(IFormatProvider))!, "{0:F0}", m),
            string.Join(",", ms.Order()), ms.Max().ToString(), ms.OrderByDescending(x => x).First().ToString("short", null),
            m.ToString("F3", CultureInfo.GetCultureInfo("de-DE")),
            FormattableString.Invariant($"{m:F1}"),
        };
        return string.Join("\n", r);
    }
}
