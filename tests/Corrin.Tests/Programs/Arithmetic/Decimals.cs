/*
 * Runs decimal arithmetic, rounding and failures, and returns the results as text, formatted with
 * the invariant culture.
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
        decimal a = 10.25m, b = 3m, c = 0.1m;
        sb.AppendLine(string.Format(inv, "{0} {1} {2} {3} {4}", a + b, a - b, a * b, a / b, a % b));
        // Decimal adds 0.1 exactly, so the first test is true. 1.10m prints its trailing zero yet
        // equals 1.1m.
        sb.AppendLine(string.Format(inv, "{0} {1} {2}", c + c + c == 0.3m, 1.10m, 1.10m == 1.1m));
        // A tie goes to the even digit: 2.345 becomes 2.34.
        sb.AppendLine(string.Format(inv, "{0} {1} {2}", Math.Round(2.345m, 2), decimal.Truncate(-7.9m), (int)7.9m));
        sb.AppendLine(string.Format(inv, "{0} {1}", (decimal)0.1, (double)(1m / 3m)));
        try { var m = decimal.MaxValue; m += 1; sb.AppendLine(m.ToString(inv)); }
        catch (OverflowException) { sb.AppendLine("decimal overflow"); }
        // b - 3m is zero only at run time, so the compiler accepts the division.
        try { sb.AppendLine((a / (b - 3m)).ToString(inv)); }
        catch (DivideByZeroException) { sb.AppendLine("decimal div0"); }
        // 55 / 8 = 6.875.
        decimal total = 0; for (int i = 1; i <= 10; i++) total += i / 8m;
        sb.AppendLine(total.ToString("N3", inv));
        return sb.ToString();
    }
}
