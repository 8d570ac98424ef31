/*
 * Runs numeric conversions, unchecked and checked, and returns the results as lines of text. Run
 * writes into one StringBuilder, and Try adds a marker to that same builder when a checked
 * conversion overflows.
 */
using System;
using System.Text;

public static class Program
{
    /// <summary>
    /// Returns the default after an overflow, so the line still gets a value: a failed int
    /// conversion shows the marker and 0.
    /// </summary>
    static T Try<T>(Func<T> f, StringBuilder sb)
    {
        try { return f(); }
        catch (OverflowException) { sb.Append("[overflow]"); return default!; }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        int neg = -1; long big = 0x1_2345_6789L; double d = 3.99, nd = -3.99;
        // neg * 200 is -200, whose low byte is 56, so the sbyte is 56. Going through uint first
        // gives 4294967295 as a long, not -1.
        sb.AppendLine($"{(byte)neg} {unchecked((sbyte)(neg * 200))} {(ushort)neg} {(uint)neg} {(ulong)neg} {(long)(uint)neg}");
        // Narrowing keeps the low bits: 0x123456789 becomes 0x23456789 as an int and 0x6789 as a
        // short. Doubles are cut toward zero, so -3.99 gives -3.
        sb.AppendLine($"{(int)big} {(short)big} {(char)(big & 0xFFFF)} {(int)d} {(int)nd} {(long)nd} {(uint)d}");
        sb.AppendLine($"{(float)big} {(double)ulong.MaxValue} {(float)(uint)neg} {(double)(ulong)big}");
        char cmax = char.MaxValue; byte b80 = 0x80; sbyte sneg = -1;
        sb.AppendLine($"{(int)cmax} {(short)cmax} {(sbyte)b80} {(byte)sneg}");
        // Checked narrowing fails exactly where the value does not fit.
        sb.AppendLine($"{Try(() => checked((byte)neg), sb)} {Try(() => checked((int)big), sb)} {Try(() => checked((uint)neg), sb)}");
        // Operands come from variables so the conversions happen at run time, not in the compiler.
        double justBelow = 2147483647.9, justAbove = 2147483648.0, minusPoint9 = -0.9, minusOne = -1.0, nan = double.NaN;
        ushort u40000 = 40000; long lmin = long.MinValue; ulong umax = ulong.MaxValue;
        // The fraction is dropped before the range check: 2147483647.9 fits as int.MaxValue,
        // 2147483648.0 overflows, and -0.9 becomes 0.
        sb.AppendLine($"{Try(() => checked((int)justBelow), sb)} {Try(() => checked((int)justAbove), sb)} {Try(() => checked((ulong)minusPoint9), sb)}");
        sb.AppendLine($"{Try(() => checked((ulong)minusOne), sb)} {Try(() => checked((long)nan), sb)} {Try(() => checked((short)u40000), sb)}");
        sb.AppendLine($"{Try(() => checked((char)neg), sb)} {Try(() => checked((ulong)lmin), sb)} {Try(() => checked((long)umax), sb)}");
        sb.AppendLine($"{unchecked((int)justAbove)} {unchecked((uint)minusOne)} {unchecked((long)nan)} {unchecked((ulong)lmin)} {(uint)(int)justBelow}");
        object boxed = 42;
        // The box holds an int, so the test for long is false although the value would fit.
        sb.AppendLine($"{(int)boxed} {boxed is long} {Convert.ToInt64(boxed)} {Convert.ToString(255, 16)} {Convert.ToInt32("-123")}");
        sb.AppendLine($"{int.Parse("77") + 1} {long.TryParse("x", out var l)} {l} {double.Parse("2.5", System.Globalization.CultureInfo.InvariantCulture)}");
        nint ni = -5; nuint nu = 5;
        sb.AppendLine($"{ni * 3} {nu + 1} {(long)ni} {(int)(nint)big == (int)big}");
        return sb.ToString();
    }
}
