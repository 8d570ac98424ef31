/*
 * Runs integer arithmetic of several widths and returns the results as text, one line per group.
 * Values that wrap come first, then a list of delegates whose results or exception names are
 * recorded, then failures in long and ulong arithmetic.
 */
using System;
using System.Text;

public static class Program
{
    /// <summary>
    /// Returning the operand from a method keeps the C# compiler from folding the expression or
    /// rejecting a constant division by zero.
    /// </summary>
    static int Zero() => 0;
    static int Min() => int.MinValue;

    public static string Run()
    {
        var sb = new StringBuilder();
        int a = 1_000_003, b = -7;
        // Division truncates toward zero and the remainder takes the sign of the dividend: a / b
        // is -142857, a % b is 4 and -a % 3 is -1.
        sb.AppendLine($"{a + b} {a - b} {a * b} {a / b} {a % b} {-a / 3} {-a % 3}");
        long la = long.MaxValue - 5, lb = 3;
        sb.AppendLine($"{la + lb} {la / lb} {la % lb} {unchecked(la * lb)}");
        uint ua = 0xFFFF_FFF0u, ub = 7u;
        sb.AppendLine($"{ua / ub} {ua % ub} {ua >> 4} {unchecked(ua + 0x20u)} {ua > ub} {unchecked((int)ua) < (int)ub}");
        ulong uq = ulong.MaxValue;
        sb.AppendLine($"{uq / 3} {uq % 1000} {uq >> 63} {unchecked((long)uq)}");
        // Shift counts are masked to the operand width.
        int s = 1; long ls = 1;
        sb.AppendLine($"{s << 33} {ls << 65} {-16 >> 2} {unchecked((int)0x80000000) >> 31} {(uint)0x80000000 >> 31}");
        sb.AppendLine($"{a & 0xFF} {a | 0x100} {a ^ -1} {~a} {(byte)(a & 0xFF) >> 1}");
        sb.AppendLine($"{int.MinValue / -1L} {unchecked(int.MinValue * -1)} {int.MaxValue + 1L}");
        // Narrow values wrap at their own width: 250 + 10 becomes 4, -128 less one becomes 127,
        // and short.MinValue less one becomes 32767.
        byte by = 250; sbyte sby = -128; short sh = short.MinValue; char ch = 'A';
        by += 10; sby--; sh--; ch++;
        sb.AppendLine($"{by} {sby} {sh} {ch} {(int)ch}");
        foreach (var f in new Func<int>[]
        {
            () => 10 / Zero(),
            () => 10 % Zero(),
            () => checked(int.MaxValue + a),
            () => checked(int.MinValue - a),
            () => checked(a * a * a),
            () => checked((int)((long)int.MaxValue * (a / a + 1))),
            () => int.MinValue / (Zero() - 1),
            // constant divisors (div.i4.imm, rem.i4.imm)
            () => Min() / -1,
            () => Min() % -1,
            () => Min() / 7 + Min() % 7 + (Zero() - 17) % 5 + (Zero() - 17) / 5,
        })
        {
            // Each delegate has its own try, so one failure does not hide the rest. The last
            // delegate gives -306783378 - 2 - 2 - 3 = -306783385.
            try { sb.AppendLine("value " + f()); }
            catch (Exception e) { sb.AppendLine(e.GetType().Name); }
        }
        try { sb.AppendLine((10L / (long)Zero()).ToString()); } catch (DivideByZeroException) { sb.AppendLine("long div0"); }
        try { checked { ulong x = 0; x--; sb.AppendLine(x.ToString()); } } catch (OverflowException) { sb.AppendLine("ulong underflow"); }
        return sb.ToString();
    }
}
