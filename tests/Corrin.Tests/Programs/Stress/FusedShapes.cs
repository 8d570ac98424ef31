/*
 * Run works through groups of small calculations, appends one line of results per group and
 * returns the whole text. The groups share the Particle p and a few locals such as d, dsum and ia,
 * and p is changed along the way, so moving a statement can alter the results of later groups.
 * Inputs sit where wraparound, sign, width or NaN handling decides the answer.
 */
using System;
using System.Globalization;
using System.Text;

// The code shapes fused translation joins into one op, each at its edges: loop steps and their
// tests near int.MaxValue and with negative or odd steps, long counters against int bounds,
// field and element operands of arithmetic (int, long, float, double, byte, sbyte, bool fields),
// branches on fields, elements, array lengths and masks (including the sign bit), and NaN or
// negative values where a fused test could read the wrong half of a slot.
public class Particle
{
    public int Count;
    public long Ticks;
    public double Mass = 2.5;
    public float Drag = 0.25f;
    public bool Alive = true;
    public byte Level = 200;
    public sbyte Trim = -3;
    public short Depth = -12;
    public char Mark = 'q';
    public uint Mask = 0x80000001;
    /// <summary>
    /// NaN makes both &lt; and &gt;= false, which the branch group depends on.
    /// </summary>
    public double Speed = double.NaN;
    public Particle? Next;
    public string? Label;
}

public struct Slot { public int A; public double B; public float C; public bool On; }

public static class Program
{
    static string F(double d) => d.ToString("R", CultureInfo.InvariantCulture);

    public static string Run()
    {
        var sb = new StringBuilder();

        // loop steps that wrap, steps other than one, bounds read from locals, fields and lengths
        var loops = new StringBuilder();
        int guard = 0, last = 0;
        // The step jumps from int.MaxValue - 1 to int.MinValue, so the test stays true and only
        // guard ends the loop, at 11 with last equal to int.MinValue + 14.
        for (int i = int.MaxValue - 5; i < int.MaxValue; i += 2) { last = i; if (++guard > 10) break; }
        loops.Append(last).Append(' ').Append(guard).Append(' ');
        guard = 0;
        // Here the step lands on int.MinValue + 1 after two passes, and guard stops the loop at
        // int.MinValue + 25.
        for (int i = int.MaxValue - 4; i <= int.MaxValue - 1; i += 3) { last = i; if (++guard > 10) break; }
        loops.Append(last).Append(' ').Append(guard).Append(' ');
        int hi = -3, n = 0;
        for (int i = -20; i < hi; i += 4) n += i;
        // The loop above leaves n at -60. Seven passes from 10 down to -8 bring it to -6770, the
        // single pass below makes it -6769, and the loop starting at 5 never runs.
        for (int i = 10; i > -10; i -= 3) n = n * 2 + i;
        for (int i = 0; i <= 0; i++) n++;
        for (int i = 5; i < 5; i++) n += 1000;
        loops.Append(n).Append(' ');
        var arr = new int[7];
        for (int i = 0; i < arr.Length; i += 2) arr[i] = i * i;
        // The extra i++ inside the body skips the element after each zero, so the array ends as
        // 0,-1,4,-1,16,-1,36.
        for (int i = 1; i < arr.Length; i++) { if (arr[i] == 0) { arr[i] = -1; i++; } }
        loops.Append(string.Join(",", arr)).Append(' ');
        int step = 3; long lsum = 0; int ibound = 20;
        for (long i = -10; i <= ibound; i += step) lsum += i;
        // The limit lies above int.MaxValue, so the counter has to stay 64 bits wide. It visits
        // int.MaxValue - 2 and int.MaxValue + 1, then stops.
        for (long i = int.MaxValue - 2L; i < int.MaxValue + 2L; i += step) lsum += i;
        int neg = -5;
        for (long i = -20; i < neg; i += 4) lsum -= i;
        long big = 1L << 40; int c32 = 0;
        // Ten shifts take 2^40 down to 2^30, the first power of two that fits in an int.
        while (big > int.MaxValue) { big >>= 1; c32++; }
        loops.Append(lsum).Append(' ').Append(c32);
        var p = new Particle();
        for (p.Count = 0; p.Count < 5; p.Count++) p.Ticks += p.Count;
        loops.Append(' ').Append(p.Ticks);
        sb.AppendLine("loops " + loops);

        // field and element operands
        p.Mass = 2.5; p.Count = -7; p.Ticks = long.MaxValue - 1;
        double d = 1.25;
        // Runs through 3.75, 9.375, 6.875, 7.125 and 1425 to 1428. Subtracting Trim adds 3 because
        // it is negative.
        d = d + p.Mass; d = d * p.Mass; d = d - p.Mass; d = d + p.Drag; d = d * p.Level; d = d - p.Trim;
        int k = 100;
        // Level must widen as unsigned 200 and Trim as signed -3. The sum goes 93, 100, 300, 303,
        // 291, then 404 after adding 'q' (113), and ends at 405.
        k = k + p.Count; k = k - p.Count; k = k + p.Level; k = k - p.Trim; k = k + p.Depth; k = k + p.Mark; k = k + (p.Alive ? 1 : 0);
        // lk stays in range at long.MaxValue - 8, while lk3 subtracts -7 and wraps to
        // long.MinValue + 5.
        long lk = p.Ticks + p.Count; long lk2 = p.Count + 1L; long lk3 = p.Ticks - p.Count;
        // The sum is exactly 2^32 and wraps to 0. The signed shift copies the top bit and gives
        // -1073741824; the unsigned one gives 1073741824.
        uint um = p.Mask + 0x7FFFFFFFu; int shifted = (int)p.Mask >> 1; uint ushifted = p.Mask >> 1;
        var da = new[] { 0.5, -1.5, double.Epsilon, 1e308 };
        var ia = new[] { int.MaxValue, -1, 3, int.MinValue };
        double dsum = 0; int isum = 0;
        // The last product passes the double range, so dsum becomes infinity. isum wraps on the
        // way and still ends at 1.
        for (int i = 0; i < da.Length; i++) { dsum = dsum + da[i]; dsum = dsum * da[i] - da[i]; isum = isum + ia[i]; }
        float fs = 0; var fa = new[] { 0.1f, 0.2f, 0.3f };
        for (int i = 0; i < fa.Length; i++) fs = fs + fa[i] * p.Drag;
        sb.AppendLine($"operands {F(d)} {k} {lk} {lk2} {lk3} {um} {shifted} {ushifted} {F(dsum)} {isum} {fs.ToString("R", CultureInfo.InvariantCulture)} {F(p.Mass * 3 + 0.1)} {F(0.1 + p.Mass * 3)}");

        // results stored straight into fields, and read-modify-write through references
        var slots = new Slot[3];
        for (int i = 0; i < slots.Length; i++)
        {
            ref var s = ref slots[i];
            // The order matters, as each statement reads what the one before stored. For i = 1, B
            // goes 0.5, 0.375, 1.125 and A goes 1, 5, which is odd, so On is true.
            s.B = s.B + i * 0.5; s.B -= 0.125 * i; s.B *= 3; s.A += i; s.A = s.A * 7 - 2; s.C += 1.5f * i; s.On = (s.A & 1) != 0;
        }
        p.Mass = p.Mass * 2; p.Mass -= 1; p.Mass += 0.5 * p.Mass;
        ref double mass = ref p.Mass;
        // Writes through the reference reach p.Mass itself: 6 becomes 4.5, then 5.5. The separate
        // Particle q keeps its 2.5.
        mass -= 0.25 * mass; mass += 1;
        var q = new Particle();
        ref var sl = ref slots[1];
        // The first update changes slots[1].B to 3.375. After sl is re-pointed, the second touches
        // only slots[2].B, which becomes 1.125.
        sl.B += sl.B * 2; sl = ref slots[2]; sl.B -= sl.B * 0.5;   // re-pointed reference, then the fused update
        sb.AppendLine($"into fields {string.Join(" ", Array.ConvertAll(slots, s => $"{s.A}/{F(s.B)}/{s.C.ToString(CultureInfo.InvariantCulture)}/{s.On}"))} {F(p.Mass)} {F(q.Mass)}");

        // branches on fields, elements and masks
        var br = new StringBuilder();
        var bools = new[] { true, false, true };
        var bytes = new byte[] { 0, 255, 1 };
        var sbytes = new sbyte[] { 0, -1, -128 };
        var shorts = new short[] { 0, -1, short.MinValue };
        for (int i = 0; i < 3; i++)
        {
            if (bools[i]) br.Append('T'); else br.Append('F');
            if (bytes[i] != 0) br.Append('b');
            if (sbytes[i] != 0) br.Append('s');
            if (sbytes[i] < 0) br.Append('-');
            if (shorts[i] < 0) br.Append('h');
            if (!bools[i]) br.Append('!');
        }
        p.Count = 0; p.Next = null; p.Label = "";
        // An empty Label is still not null, so this line adds "nla".
        if (p.Count != 0) br.Append("c"); if (p.Next == null) br.Append("n"); if (p.Label != null) br.Append("l"); if (p.Alive) br.Append("a");
        p.Count = int.MinValue; p.Next = p; p.Alive = false;
        if (p.Count != 0) br.Append("C"); if (p.Next != null) br.Append("N"); if (!p.Alive) br.Append("A");
        int flags = int.MinValue | 6;
        if ((flags & int.MinValue) != 0) br.Append("sign"); if ((flags & 1) == 0) br.Append("odd0"); if ((flags & 4) != 0) br.Append("four");
        if ((flags | 1) == (int.MinValue | 7)) br.Append("or"); if ((flags ^ -1) == 0x7FFFFFF9) br.Append("xor");
        long lf = 1L << 35;
        if ((lf & (1L << 35)) != 0) br.Append("L35"); if ((int)lf == 0) br.Append("low0");
        // The same bits are large as a uint but -16 as an int, so "ugt" and "slt" are both added.
        uint uf = 0xFFFFFFF0; if ((uf & 0x80000000) != 0) br.Append("u31"); if (uf > 5) br.Append("ugt"); if ((int)uf < 5) br.Append("slt");
        if (p.Speed < 1 || p.Speed >= 1) br.Append("nan-wrong"); if (!(p.Speed < 1)) br.Append("nan!<"); if (p.Speed != p.Speed) br.Append("nan!=");
        float fn = float.NaN; if (!(fn <= 0)) br.Append("fnan");
        long neg8 = -1; int negi = -1;
        // Sign extension makes the long and int -1 equal. Going through uint zero-extends instead,
        // so the right side is only 2^32 - 1 and the unsigned test holds.
        if (neg8 < 0) br.Append("l<0"); if (neg8 == negi) br.Append("l==i"); if (neg8 <= negi) br.Append("l<=i"); if ((ulong)neg8 > (ulong)(uint)negi) br.Append("ul>");
        int[]? none = null;
        try { for (int i = 0; i < none!.Length; i++) br.Append('x'); } catch (NullReferenceException) { br.Append(" null-len"); }
        Particle? np = null;
        try { if (np!.Alive) br.Append('y'); } catch (NullReferenceException) { br.Append(" null-fld"); }
        try { if (np!.Count > 0) br.Append('y'); } catch (NullReferenceException) { br.Append(" null-int"); }
        // The exception comes before the assignment, so d keeps its value.
        try { d = d + np!.Mass; } catch (NullReferenceException) { br.Append(" null-add"); }
        try { np!.Mass -= 1; } catch (NullReferenceException) { br.Append(" null-infld"); }
        try { var e = ia[4] + 1; } catch (IndexOutOfRangeException) { br.Append(" oob-elem"); }
        try { dsum = dsum + da[-1]; } catch (IndexOutOfRangeException) { br.Append(" oob-r8"); }
        try { if (bools[3]) br.Append('z'); } catch (IndexOutOfRangeException) { br.Append(" oob-bool"); }
        sb.AppendLine("branches " + br);

        // compare results used as values, and immediates at the type's edges
        int x = int.MinValue, y = -1;
        // As unsigned numbers x is 2^31 and y is 2^32 - 1, so b2 is true like b1. Only b5 is
        // false, and sum is 15.
        bool b1 = x < y, b2 = (uint)x < (uint)y, b3 = x == int.MinValue, b4 = y == -1, b5 = x > 0;
        int sum = (b1 ? 1 : 0) + (b2 ? 2 : 0) + (b3 ? 4 : 0) + (b4 ? 8 : 0) + (b5 ? 16 : 0);
        // Several of these wrap: int.MinValue + -1 gives int.MaxValue, -1 * int.MinValue gives
        // int.MinValue again, and int.MinValue - int.MaxValue gives 1.
        int im = x + -1, im2 = y * int.MinValue, im3 = x - int.MaxValue, im4 = y & 0x7FFFFFFF, im5 = x | 1, im6 = y ^ int.MinValue, im7 = x >> 31, im8 = y << 31;
        sb.AppendLine($"immediates {sum} {im} {im2} {im3} {im4} {im5} {im6} {im7} {im8}");
        return sb.ToString();
    }
}
