/*
 * Runs float and double operations at their edges, such as NaN, infinities, negative zero and
 * rounding limits, and returns the results as text. Values mostly sit in variables so that the
 * operations are left for run time.
 */
using System;
using System.Globalization;
using System.Text;

public static class Program
{
    static string S(double v) => v.ToString("R", CultureInfo.InvariantCulture);
    static string S(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    public static string Run()
    {
        var sb = new StringBuilder();
        double zero = 0.0, nan = double.NaN, inf = double.PositiveInfinity;
        sb.AppendLine($"{S(1 / zero)} {S(-1 / zero)} {S(zero / zero)} {S(-zero)} {1 / -zero < 0}");
        // Operators and methods differ on NaN: == is false, but Equals is true, and CompareTo puts
        // NaN below 1.0.
        sb.AppendLine($"{nan == nan} {nan != nan} {nan < 1} {!(nan >= 1)} {double.IsNaN(nan)} {nan.Equals(nan)} {nan.CompareTo(1.0)}");
        sb.AppendLine($"{inf - inf} {inf * 0} {S(inf + 1)} {double.MaxValue * 2} {S(double.Epsilon / 2)}");
        sb.AppendLine($"{S(5.5 % 2)} {S(-5.5 % 2)} {S(5.5 % -2)} {S(1e300 * 1e10)} {S(0.1 + 0.2)}");
        // 2^24, where floats are 2 apart: f + 1 rounds back to 16777216.
        float f = 16777216f;
        sb.AppendLine($"{S(f + 1)} {S((float)0.1)} {S(0.1f * 3)} {S((double)0.1f)} {S(float.MaxValue * 2f)}");
        // Ties go to even by default, so 2.5 gives 2; AwayFromZero gives 3.
        sb.AppendLine($"{Math.Round(2.5)} {Math.Round(-2.5)} {Math.Round(2.5, MidpointRounding.AwayFromZero)} {Math.Floor(-1.5)} {Math.Ceiling(-1.5)} {Math.Truncate(-1.5)}");
        sb.AppendLine($"{S(Math.Sqrt(2))} {S(Math.Pow(2, 0.5))} {S(Math.Sin(1))} {S(Math.Atan2(1, -1))} {Math.Sign(-0.0)} {Math.Abs(-0.0)}");
        sb.AppendLine($"{S(Math.Max(nan, 1))} {S(Math.Min(-0.0, 0.0))} {S(BitConverter.Int64BitsToDouble(0x7FF0000000000001))}");
        // Comparisons through the unordered branch forms.
        int unordered = 0;
        // Five values of x. The NaN test fails for each, adding 5, and x is not above 0 for -1,
        // -0.5 and 0, adding 30, so the total is 35.
        for (double x = -1; x <= 1; x += 0.5) { if (!(x < nan)) unordered++; if (!(x > 0)) unordered += 10; }
        sb.AppendLine($"unordered {unordered}");
        float[] fs = { 1.5f, -0f, float.NaN, float.NegativeInfinity, 3e38f };
        foreach (var v in fs) sb.Append(S(v * 2)).Append(' ').Append(S((double)v)).Append(' ').Append(v.CompareTo(0f)).Append(';');
        sb.AppendLine();
        // The ulong is 2^64 - 2048, the largest double below 2^64, so it survives the round trip.
        long tl = (long)1e18; double back = tl; ulong ul = 18446744073709549568UL;
        sb.AppendLine($"{back} {(double)ul} {(ulong)(double)ul} {(float)(decimal)1.1f}");
        return sb.ToString();
    }
}
