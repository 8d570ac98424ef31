/*
 * Run works through independent sections, each ending in one labelled line of the returned text,
 * so a difference in a line points at one group of operations. The first sections write through
 * the ref-returning helpers Pick, PartOf and PosOf and then read the same storage by its ordinary
 * path, which shows whether a reference really aliases it. Later sections keep operands in locals,
 * fields and arrays and print results that depend on exact rounding, wraparound or a thrown
 * exception. The F overloads print in round-trip form with the invariant culture, so a last-bit
 * difference stays visible.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

// References aliasing array elements and fields (also nested structs inside arrays), compound
// updates through them, and the arithmetic corners fused ops must keep: checked overflow,
// rounding of a + b * c in float and double, NaN in compares, division edge cases, shifts,
// unsigned compares, small-integer wraparound, long loop counters and decimals.
public struct Fma { public double A, B, C; public float Fa, Fb, Fc; }
public struct Vec { public float X, Y; public double Len; }
public struct Body { public Vec Pos; public Vec Vel; public int Hits; public byte Flags; public short Level; }
public class Holder { public Body Main; public Body[] Parts = new Body[3]; public int Count; public long Total; public double Mass = 1.5; }

public static class Program
{
    static ref int Pick(int[] a, int i) => ref a[i];
    static ref Body PartOf(Holder h, int i) => ref h.Parts[i];
    /// <summary>
    /// The returned reference points into the caller's Body, so it stays usable only as long as
    /// that storage does.
    /// </summary>
    static ref Vec PosOf(ref Body b) => ref b.Pos;
    /// <summary>
    /// Adds by + 1 in total: Bump(ref r, 5) turns 14 into 20.
    /// </summary>
    static void Bump(ref int x, int by) { x += by; x++; }
    static void Scale(ref Vec v, float f) { v.X *= f; v.Y = v.Y * f + 0.1f; }

    static string F(double d) => d.ToString("R", CultureInfo.InvariantCulture);
    static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    public static string Run()
    {
        var sb = new StringBuilder();

        var arr = new[] { 1, 2, 3, 4 };
        ref int r = ref Pick(arr, 2);
        r += 10; r++; Bump(ref r, 5); Bump(ref arr[0], 1);
        // By now arr[2] has gone 3, 13, 14, 20 and arr[0] is 3. The doubling below makes arr[2] 40
        // and leaves arr[3] at 4, so the line reads 3,2,40,4.
        ref int other = ref arr[3];
        other = ref r;   // re-pointed reference: writes go to arr[2] now
        other *= 2;
        sb.AppendLine("array refs " + string.Join(",", arr));

        var h = new Holder();
        ref Body p = ref PartOf(h, 1);
        // Compound assignment on byte and short computes in int and narrows back: 0x81 << 1 is
        // 0x102, stored as 2, and Level goes to -1 and then to -32768, the lowest short.
        p.Hits += 3; p.Hits++; p.Flags |= 0x81; p.Flags <<= 1; p.Level--; p.Level -= 32767;
        ref Vec pos = ref PosOf(ref p);
        pos.X = 1.5f; pos.Y = 2f; Scale(ref pos, 3f);
        h.Parts[1].Vel.Len += 0.25; h.Parts[1].Vel.Len *= 4;
        h.Main.Pos.X += 7; h.Main.Hits = h.Parts[1].Hits * 2;
        // Assigning to a Body local copies the nested Vec values too, so Hits 99 and X -1 must not
        // reach h.Parts[1].
        Body copy = h.Parts[1]; copy.Hits = 99; copy.Pos.X = -1;
        ref var main = ref h.Main; main.Vel.Y -= 0.5f;
        // The L suffix makes the product long; 3 * 1000000000 would not fit in an int.
        h.Count += h.Parts.Length; h.Total += h.Count * 1000000000L;
        for (int i = 0; i < h.Parts.Length; i++) { ref var b = ref h.Parts[i]; b.Vel.X += i * 0.5f; b.Pos.Len = b.Vel.X * h.Mass + b.Pos.Len; }
        var q = h.Parts[1];
        sb.AppendLine($"struct refs {q.Hits} {q.Flags} {q.Level} {F(q.Pos.X)} {F(q.Pos.Y)} {F(q.Vel.Len)} {F(q.Vel.X)} {F(q.Pos.Len)} main {h.Main.Hits} {F(h.Main.Pos.X)} {F(h.Main.Vel.Y)} copy {copy.Hits} {F(copy.Pos.X)} {h.Count} {h.Total}");

        // a + b * c must round twice, as in the native run; with long sums the differences show
        double da = 0.1, db = 1e16 / 3, dc = 3.0000000000000004, dsum = 0;
        float fa = 0.1f, fb = 16777217f / 3, fc = 3.0000002f, fsum = 0;
        for (int i = 0; i < 1000; i++)
        {
            // In exact arithmetic two passes cancel out and 1000 passes end at 0, so what remains
            // in dsum and fsum is accumulated rounding error. That makes the printed value
            // sensitive to how every single step rounds.
            dsum = dsum + da * dc; dsum = db * dc - dsum;
            fsum = fsum + fa * fc; fsum = fb * fc - fsum;
            h.Mass = h.Mass + da * dc;
        }
        // huge * 10 overflows to infinity, and infinity minus infinity is NaN.
        double huge = 1e308, big = huge * 10 - huge * 10;
        sb.AppendLine($"rounding {F(dsum)} {F(fsum)} {F(h.Mass)} {F(da * db + dc)} {F(fa * fb + fc)} {F(big)} {F((float)(da * 3))}");

        // products whose exact value is lost by rounding: contraction into one fused multiply-add,
        // or float math done in double, would leave a tiny non-zero result
        double pa = 1 + Math.Pow(2, -30), pb = 1 - Math.Pow(2, -30), pc = -1;
        // The exact products are 1 - 2^-60 for double and 1 - 2^-26 for float. Both round to 1 in
        // their own type, so adding -1 gives 0; a fused or wider computation would keep the small
        // remainder.
        float qa = 1 + MathF.Pow(2, -13), qb = 1 - MathF.Pow(2, -13), qc = -1;
        var fm = new Fma { A = pa, B = pb, C = pc, Fa = qa, Fb = qb, Fc = qc };
        var fms = new[] { fm, fm };
        // The array holds two copies of fm, so the updates below touch different elements and fm.C
        // and fm.Fc remain -1 for the later expressions.
        ref var fr = ref fms[1];
        fr.C += fr.A * fr.B; fms[0].Fc += fms[0].Fa * fms[0].Fb;
        double[] da3 = { pa, pb, pc };
        sb.AppendLine($"no contraction {F(pa * pb + pc)} {F(pc + pa * pb)} {F(qa * qb + qc)} {F(qc + qa * qb)} {F(fm.A * fm.B + fm.C)} {F(fm.Fa * fm.Fb + fm.Fc)} {F(fr.C)} {F(fms[0].Fc)} {F(da3[0] * da3[1] + da3[2])} {F(pa * pb - 1)} {F(-(pa * pb) + 1)} {F((double)(qa * qb) - 1)}");

        double[] vals = { double.NaN, 0.0, -0.0, 1.0, double.PositiveInfinity };
        var cmp = new StringBuilder();
        foreach (var x in vals)
            foreach (var y in vals)
            {
                // One bit per comparison. A pair with NaN gives e0, since only != and the two
                // negated tests hold; 0.0 against -0.0 gives 5a, as equal values. The negated
                // forms matter because !(x < y) may not be turned into x >= y when NaN is
                // involved.
                int bits = 0;
                if (x < y) bits |= 1; if (x <= y) bits |= 2; if (x > y) bits |= 4; if (x >= y) bits |= 8;
                if (x == y) bits |= 16; if (x != y) bits |= 32; if (!(x < y)) bits |= 64; if (!(x >= y)) bits |= 128;
                cmp.Append(bits.ToString("x2"));
            }
        float fn = float.NaN; int fcount = 0;
        // Each pass adds 110, so fcount ends at 330.
        for (int i = 0; i < 3; i++) { if (fn < i) fcount++; if (!(fn > i)) fcount += 10; if (fn != fn) fcount += 100; }
        sb.AppendLine($"nan compares {cmp} {fcount} {double.NaN.CompareTo(0.0)} {Math.Max(double.NaN, 1)} {Math.Min(-0.0, 0.0)}");

        var div = new StringBuilder();
        int[] nums = { 7, -7, int.MinValue, int.MaxValue, 0 };
        int[] dens = { 2, -2, -1, 0 };
        foreach (var n in nums)
            foreach (var d in dens)
            {
                // Quotient and remainder have separate try blocks, so a failing division does not
                // skip the remainder. The operand is computed before Append runs, so a throw
                // leaves no partial text. int.MinValue / -1 overflows because its result exceeds
                // int.MaxValue.
                try { div.Append(n / d).Append('|'); } catch (DivideByZeroException) { div.Append("dz|"); } catch (OverflowException) { div.Append("ov|"); }
                try { div.Append(n % d).Append(' '); } catch (DivideByZeroException) { div.Append("dz "); } catch (OverflowException) { div.Append("ov "); }
            }
        long lmin = long.MinValue, lm1 = -1;
        try { div.Append(lmin / lm1); } catch (OverflowException) { div.Append("lov"); }
        sb.AppendLine("division " + div);

        var sh = new StringBuilder();
        int one = 1, neg = -256; uint un = 0x80000000; long lone = 1;
        // Shift counts are masked to 5 bits for 32-bit operands and 6 bits for 64-bit ones: 1 <<
        // 32 is 1, and -1 acts as 31 or 63.
        foreach (var s in new[] { 0, 1, 31, 32, 33, 63, 64, 65, -1 })
            sh.Append($"{one << s},{neg >> s},{un >> s},{lone << s},{(ulong)un << s} ");
        sb.AppendLine("shifts " + sh);

        uint ua = 1, ub = uint.MaxValue; ulong ula = 5, ulb = ulong.MaxValue;
        int ucount = 0;
        // The same bits compare differently by type: ub is the largest uint but -1 as int. Each
        // pass adds 1011, giving 2022.
        for (int i = 0; i < 2; i++) { if (ua < ub) ucount++; if ((int)ub < (int)ua) ucount += 10; if (ula > ulb) ucount += 100; if ((long)ulb < 0) ucount += 1000; }
        byte bb = 250; sbyte sbv = 120; short ss = 32760; ushort us = 65530; char ch = '\uFFFE';
        // These updates wrap only in an unchecked default context, ending at bb 4, sbv -116, ss
        // -32746, us 34 and ch 8.
        for (int i = 0; i < 10; i++) { bb++; sbv += 2; ss += 3; us += 4; ch++; }
        int wrapped = unchecked((byte)(bb * 3) + (sbyte)(sbv * 2) + (short)(ss * 2));
        sb.AppendLine($"unsigned {ucount} {bb} {sbv} {ss} {us} {(int)ch} {wrapped} {ub + ua} {unchecked((uint)neg) / 3} {ulb / 7} {ulb % 10}");

        long counter = 0, lsum = 0;
        // The ten values of i cross int.MaxValue, so a 32-bit counter would wrap here. The low
        // bytes run 250 to 255 and then 0 to 3, summing to 1521.
        for (long i = int.MaxValue - 5L; i < int.MaxValue + 5L; i++) { counter++; lsum += i & 0xFF; }
        for (long i = 10; i > -3; i -= 4) lsum = lsum * 3 + i;
        sb.AppendLine($"long loops {counter} {lsum}");

        var ov = new StringBuilder();
        int[] baseVals = { int.MaxValue - 2, int.MinValue + 1, 1 << 20 };
        foreach (var bv in baseVals)
        {
            int acc = bv;
            // A checked overflow throws before the assignment, so acc keeps its last good value:
            // the first base gives "ov@2147483645", and the conversions below use that value.
            try { for (int i = 0; i < 5; i++) acc = checked(acc + i * 3); ov.Append(acc); } catch (OverflowException) { ov.Append("ov@" + acc); }
            // The comma is appended before the argument is evaluated, so it stays in the text even
            // when the multiplication throws.
            try { ov.Append(',').Append(checked(acc * 2048)); } catch (OverflowException) { ov.Append("mul-ov"); }
            try { ov.Append(',').Append(checked((short)acc)); } catch (OverflowException) { ov.Append("conv-ov"); }
            try { ov.Append(',').Append(checked((uint)(acc - 5))); } catch (OverflowException) { ov.Append("uconv-ov"); }
            ov.Append(' ');
        }
        try { ulong u0 = 0; ov.Append(checked(u0 - 1)); } catch (OverflowException) { ov.Append("u-ov"); }
        try { double dd = 3e10; ov.Append(checked((int)dd)); } catch (OverflowException) { ov.Append(" d-ov"); }
        // 3e10 fits in a long; the uint cast keeps the low 32 bits, 4230196224.
        double d30 = 3e10; ov.Append(' ').Append(unchecked((long)d30)).Append(' ').Append(unchecked((uint)(long)d30));
        sb.AppendLine("checked " + ov);

        decimal price = 19.99m, qty = 3, rate = 0.0825m;
        // 59.97 * 0.0825 is 4.947525, rounded to 4.95, so total becomes 64.92.
        decimal total = price * qty; total += Math.Round(total * rate, 2, MidpointRounding.AwayFromZero);
        decimal third = 1m / 3; decimal back = third * 3;
        decimal dsumd = 0; for (int i = 0; i < 10; i++) dsumd += 0.1m;
        string decs;
        // Decimal addition throws on overflow whether or not the context is checked.
        try { decimal m = decimal.MaxValue; m += 1; decs = m.ToString(); } catch (OverflowException) { decs = "dec-ov"; }
        sb.AppendLine($"decimal {total} {third} {back} {dsumd} {dsumd == 1m} {decs} {decimal.Round(2.5m)} {decimal.Round(-3.5m)} {(int)(-7.9m)} {(decimal)0.1f} {(double)third:R} {-0m}");
        return sb.ToString();
    }
}
