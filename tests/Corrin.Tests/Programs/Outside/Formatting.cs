/*
 * Shows how culture and format strings change the text of numbers, dates and a custom temperature
 * type. Run formats the same values under several cultures, then repeats the exercise with the
 * invariant culture, a stack buffer, parsing and sorting. Temperature does its formatting in one
 * ToString overload, which TryFormat and the parameterless ToString both call.
 */
using System;
using System.Globalization;
using System.Linq;
using System.Text;

public readonly struct Temperature : IFormattable, ISpanFormattable
{
    public readonly double Celsius;
    public Temperature(double c) => Celsius = c;
    /// <summary>
    /// A null format means "C"; formats other than "F" and "C" throw. For -3 with "F", -3 * 9 / 5 +
    /// 32 gives 26.6°F.
    /// </summary>
    public string ToString(string? format, IFormatProvider? provider) => (format ?? "C") switch
    {
        "F" => (Celsius * 9 / 5 + 32).ToString("0.#", provider) + "°F",
        "C" => Celsius.ToString("0.#", provider) + "°C",
        var f => throw new FormatException($"unknown format {f}"),
    };
    public bool TryFormat(Span<char> dest, out int written, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        // Interpolation passes an empty span when a hole has no format, and an empty string would
        // throw in ToString, so it becomes null here.
        var s = ToString(format.Length == 0 ? null : format.ToString(), provider);
        written = 0;
        // Returning false with zero written tells the caller the buffer was too small, and nothing
        // has been copied.
        if (s.Length > dest.Length) return false;
        s.AsSpan().CopyTo(dest);
        written = s.Length;
        return true;
    }
    public override string ToString() => ToString(null, CultureInfo.CurrentCulture);
}

public record Score(string Player, int Points, decimal Ratio, DateTime When);

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var saved = CultureInfo.CurrentCulture;
        try
        {
            var scores = new[]
            {
                new Score("Ayla", 1234567, 0.8765m, new DateTime(2026, 3, 4, 5, 6, 7)),
                new Score("Bo", -42, 12.5m, new DateTime(2027, 1, 1)),
            };
            foreach (var name in new[] { "en-US", "de-DE", "fr-FR", "ja-JP", "" })
            {
                var c = CultureInfo.GetCultureInfo(name);
                // The interpolated Append calls below take no provider and so read the current
                // culture. It outlives this method, which is why the finally block restores it.
                CultureInfo.CurrentCulture = c;
                var t = new Temperature(21.55);
                sb.Append($"[{name}] {t} {t:F} ");
                foreach (var s in scores)
                    sb.Append($"{s.Player,-5}|{s.Points,12:N0}|{s.Ratio:P1}|{s.When:d}|{s.Points:C0} ");
                sb.AppendLine(string.Format(c, "{0:0.00} {1:E2} {2}", 1234.5, 0.000123, 2.5f));
            }
        }
        finally { CultureInfo.CurrentCulture = saved; }
        var inv = CultureInfo.InvariantCulture;
        sb.AppendLine(string.Create(inv, $"{new Temperature(-3):F} {0.1 + 0.2} {1e21} {double.NaN} {float.MaxValue} {(Half)1.5} {255:X4} {-1:x} {'q'}"));
        sb.AppendLine(FormattableString.Invariant($"{Math.PI:F5} {new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.FromHours(2)):O} {TimeSpan.FromMinutes(95):c}"));
        Span<char> buf = stackalloc char[16];
        // "212°F" needs 5 of the 16 characters, so the slice up to n is returned.
        sb.AppendLine(new Temperature(100).TryFormat(buf, out int n, "F", inv) ? buf[..n].ToString() : "short");
        try { sb.AppendLine(string.Format(inv, "{0:K}", new Temperature(1))); } catch (FormatException e) { sb.AppendLine(e.Message); }
        // A comma is the decimal mark in German but a group separator in the invariant culture, so
        // "12,5" parses as 125.
        sb.AppendLine(double.Parse("1.234,5", CultureInfo.GetCultureInfo("de-DE")).ToString(inv) + " " + decimal.TryParse("12,5", NumberStyles.Number, inv, out var d) + d.ToString(inv));
        // Linguistic comparison ranks accented letters by their base letter: Äpfel, apple, éclair,
        // Zebra. Ordinal order would start with Zebra.
        sb.AppendLine(string.Join(",", new[] { "éclair", "Zebra", "apple", "Äpfel" }.OrderBy(x => x, StringComparer.Create(CultureInfo.GetCultureInfo("de-DE"), false))));
        return sb.ToString();
    }
}
