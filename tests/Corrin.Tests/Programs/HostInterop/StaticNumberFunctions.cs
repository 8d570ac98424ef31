using System;
using System.Text;

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        long big = 5_000_000_000L;
        int neg = -7;
        double nan = double.NaN;
        float f = 1.25f;
        // (int) -> int, (long, long) -> long, (double, double) -> double, (float, float) -> float, (int, int) -> int
        sb.AppendLine($"{Math.Abs(neg)} {int.Abs(int.MinValue + 1)} {Math.Sign(neg)}");
        sb.AppendLine($"{Math.Max(big, -big)} {Math.Min(big, 3L)} {long.RotateLeft(big, 3)} {long.Max(-1, -2)}");
        sb.AppendLine($"{Math.Pow(2.0, 0.5)} {Math.Max(nan, 1.0)} {Math.Atan2(-1.0, -1.0)} {Math.IEEERemainder(10.0, 3.0)}");
        sb.AppendLine($"{MathF.Max(f, 2.5f)} {MathF.Pow(f, 3f)} {MathF.Min(float.NaN, f)} {MathF.Atan2(f, 2f)}");
        sb.AppendLine($"{Math.Max(neg, 3)} {int.RotateRight(neg, 4)} {Math.DivRem(17, 5, out int rem)} {rem}");
        long acc = 0;
        for (int i = 0; i < 1000; i++) acc = Math.Max(acc, (long)i * i) + Math.Abs(i - 500);
        double d = 0;
        for (int i = 0; i < 100; i++) d = Math.Max(d, Math.Pow(i, 1.5)) - 0.25;
        sb.AppendLine($"{acc} {d:R}");
        return sb.ToString();
    }
}
