/*
 * Formats numbers, dates, a GUID and a time span into lines of one string, mostly with the
 * invariant culture so that separators and symbols don't depend on the machine.
 */
using System;
using System.Globalization;
using System.Text;

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.AppendLine(string.Format(inv, "{0:N2}|{1:P1}|{2:C}|{3:D5}|{4:x}|{5:0.##}|{6:#,##0}", 1234567.891, 0.256, 9.5m, -42, 255, 3.14159, 1234567));
        sb.AppendLine(string.Format(inv, "{0,-8}|{1,8}|{2:G}|{3:R}|{4:E3}", "left", "right", 1e21, 1.0 / 3, 12345.678));
        sb.AppendLine(12.5.ToString("000.000", inv) + " " + (-0.5).ToString("F0", inv) + " " + 1.5f.ToString(inv) + " " + long.MinValue.ToString(inv));
        sb.AppendLine(string.Format(inv, "{0} {1} {2} {3}", 'c', true, (object?)null, new[] { 1 }.Length));
        sb.AppendLine(Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e").ToString("N"));
        // 3725.5 seconds is 1 h 2 min 5.5 s; 59 days after 1 January 2001 is 1 March.
        sb.AppendLine(TimeSpan.FromSeconds(3725.5).ToString() + " " + new DateTime(2001, 1, 1).AddDays(59).ToString("D", inv));
        // Item {1} has no argument, so Format throws before AppendLine runs and only the catch
        // adds a line.
        try { sb.AppendLine(string.Format(inv, "{0} {1}", 1)); }
        catch (FormatException) { sb.AppendLine("format exception"); }
        return sb.ToString();
    }
}
