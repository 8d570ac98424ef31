/*
 * Run evaluates checked operations just inside and just outside the limits of their types and
 * joins the outcomes into one line. T turns each lambda into its value or "ov", while the cases at
 * the end use their own try blocks to show what state an overflow leaves behind. Those cases
 * update the Acc object that the earlier lambdas read, so they must stay last.
 */
using System;
using System.Collections.Generic;

// Checked arithmetic over long and unsigned values at their limits (operands above the signed range
// included), checked conversions from fields and doubles, and checked updates of fields and loop counters.
public class Acc { public long Total; public int Count; public uint U; public ulong UL; }
public static class Program
{
    /// <summary>
    /// Taking a lambda delays the arithmetic until inside the try; a bare argument would throw
    /// before T was entered.
    /// </summary>
    static string T(Func<object> f) { try { return f().ToString()!; } catch (OverflowException) { return "ov"; } }
    public static string Run()
    {
        var a = new Acc { Total = long.MaxValue - 10, Count = int.MaxValue - 1, U = uint.MaxValue - 1, UL = ulong.MaxValue - 1 };
        long big = long.MaxValue / 3; int i3 = 3; long lm1 = -1; ulong u1 = 1; uint uu = 2; double d1 = 0.9;
        var r = new List<string>
        {
            T(() => checked(a.Total + 5)), T(() => checked(a.Total + 11)), T(() => checked(a.Count + 1)), T(() => checked(a.Count + 2)),
            T(() => checked(big * i3)), T(() => checked(big * 4)), T(() => checked(long.MinValue + lm1 * 1)), T(() => checked(long.MinValue / lm1)),
            T(() => checked(a.U + uu - 1)), T(() => checked(a.U + uu)), T(() => checked(a.UL + u1)), T(() => checked(a.UL + 2 * u1)), T(() => checked(u1 - 2)),
            T(() => checked((int)a.Total)), T(() => checked((uint)lm1)), T(() => checked((ulong)lm1)), T(() => checked((long)a.UL)), T(() => checked((short)a.Count)), T(() => checked((byte)(a.U >> 24))),
            T(() => checked((int)(d1 + 2147483647.0))), T(() => checked((int)(-d1 - 2147483648.0))), T(() => checked((long)(d1 * 9.3e18))), T(() => checked((ulong)(-d1))), T(() => checked((uint)(d1 * double.NaN))),
        };
        uint hiU = 3000000000u, two = 2; ulong hiUL = 10000000000000000000ul;
        // 3000000000 * 1 fits although it exceeds int.MaxValue, and 3000000000 * 2 does not fit in
        // 32 bits.
        r.Add(T(() => checked(hiU + 1u))); r.Add(T(() => checked(hiU - 1u))); r.Add(T(() => checked(hiU * 1u))); r.Add(T(() => checked(hiU / 3u * two))); r.Add(T(() => checked(hiU * two)));
        r.Add(T(() => checked(hiUL + 5ul))); r.Add(T(() => checked(hiUL - 1ul))); r.Add(T(() => checked(hiUL * 1ul))); r.Add(T(() => checked(hiUL + hiUL))); r.Add(T(() => checked(1ul - hiUL)));
        long l3e9 = 3000000000L, lneg = -5; int ineg = -1;
        r.Add(T(() => checked((uint)l3e9))); r.Add(T(() => checked((uint)(l3e9 * 2)))); r.Add(T(() => checked((uint)lneg))); r.Add(T(() => checked((ulong)l3e9))); r.Add(T(() => checked((uint)ineg))); r.Add(T(() => checked((int)(uint)l3e9)));
        int loops = 0;
        // The body runs for four values of k, int.MaxValue included, before k++ throws: "loop 4".
        try { checked { for (int k = int.MaxValue - 3; ; k++) loops++; } } catch (OverflowException) { r.Add("loop " + loops); }
        // The first increment reaches int.MaxValue; the second throws before storing, so
        // 2147483647 is printed.
        try { checked { a.Count++; a.Count++; } } catch (OverflowException) { r.Add("field++ " + a.Count); }
        try { checked { a.Total += 100; } } catch (OverflowException) { r.Add("field+= " + a.Total); }
        return string.Join(" ", r);
    }
}
