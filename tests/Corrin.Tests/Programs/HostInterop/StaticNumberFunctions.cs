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
        // (double) -> double, (float) -> float
        sb.AppendLine($"{Math.Round(2.5)} {Math.Floor(-1.5)} {Math.Cbrt(-27.0)} {MathF.Round(f * 2)} {MathF.Floor(-f)} {MathF.Cbrt(8f)}");
        // number constants as arguments, in any position and of every width, kept by the call instead of loaded each time
        sb.AppendLine($"{Math.Clamp(neg, -3, 3)} {Math.Clamp(big, 1L, 10L)} {Math.Clamp(f, 0.5f, 1f)} {Math.Clamp(-2.5, -1.0, nan)}");
        sb.AppendLine($"{Math.FusedMultiplyAdd(2.0, f, 0.5)} {Math.BigMul(neg, 3)} {int.Clamp(7, neg, 5)} {Math.ScaleB(3.0, 4)}");
        int clamped = 0;
        for (int i = 0; i < 200; i++) clamped = Math.Clamp(clamped + i - 100, -50, 50) + Math.Clamp(i, 0, 3);
        sb.AppendLine($"{clamped}");
        // an int widened for the last argument, which the call itself widens
        long w = 0; double wd = 0; float wf = 0;
        for (int i = -5; i < 50; i++) { w = Math.Max(w - 3, i); wd = Math.Max(wd * 0.5, i); wf = MathF.Min(wf + 1, i); }
        sb.AppendLine($"{w} {wd} {wf} {Math.Max(big, neg)} {Math.Pow(2.0, neg)} {MathF.Max(f, neg)}");
        long acc = 0;
        for (int i = 0; i < 1000; i++) acc = Math.Max(acc, (long)i * i) + Math.Abs(i - 500);
        double d = 0;
        for (int i = 0; i < 100; i++) d = Math.Max(d, Math.Pow(i, 1.5)) - 0.25;
        sb.AppendLine($"{acc} {d:R}");
        return sb.ToString();
    }
}
