using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;

// An interpreted struct that formats itself (IFormattable with its own formats, alignment in
// interpolation, providers) and orders itself (IComparable<T> used by host sorting and Min/Max).
public struct Money : IFormattable, IComparable<Money>
{
    public long Cents;
    public string ToString(string? format, IFormatProvider? provider) => format == "short" ? (Cents / 100) + "g" : (Cents / 100.0).ToString(format ?? "F2", provider ?? CultureInfo.InvariantCulture) + " gold";
    public override string ToString() => ToString(null, null);
    public int CompareTo(Money o) => Cents.CompareTo(o.Cents);
}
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
            string.Join(",", ms.Order()), ms.Max().ToString(), ms.OrderByDescending(x => x).First().ToString("short", null),
            m.ToString("F3", CultureInfo.GetCultureInfo("de-DE")),
            FormattableString.Invariant($"{m:F1}"),
        };
        return string.Join("\n", r);
    }
}
