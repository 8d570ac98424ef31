/*
 * Formats a Money value through string.Format, string.Create and direct TryFormat calls. TryFormat
 * adds brackets that ToString does not, so the output shows which of the two produced a piece of
 * text. Run collects the results, including one from a destination that is too small.
 */
using System;
using System.Globalization;
using System.Text;

// An interpreted value host formatting writes into a span of its own buffer (ISpanFormattable).
public struct Money : ISpanFormattable
{
    public int Cents;
    public override string ToString() => ToString(null, null);
    public string ToString(string? format, IFormatProvider? provider) => "$" + (Cents / 100m).ToString(format ?? "0.00", provider);
    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
    {
        var text = "[" + ToString(format.IsEmpty ? null : format.ToString(), provider) + "]";
        charsWritten = 0;
        // The length check precedes the copy, so a failed call reports 0 and leaves destination
        // untouched.
        if (text.Length > destination.Length) return false;
        text.AsSpan().CopyTo(destination);
        charsWritten = text.Length;
        return true;
    }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var m = new Money { Cents = 1234 };
        sb.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0} {0:0.0}", m));
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{m} {m:0}"));
        Span<char> buffer = stackalloc char[16];
        // The text is [$12.340], so n is 9; the three-character slice below is too short and
        // yields False and 0.
        bool ok = m.TryFormat(buffer, out int n, "0.000", CultureInfo.InvariantCulture);
        sb.AppendLine($"{ok} {n} {buffer.Slice(0, n).ToString()} {m.TryFormat(buffer.Slice(0, 3), out int none, default, null)} {none}");
        return sb.ToString();
    }
}
