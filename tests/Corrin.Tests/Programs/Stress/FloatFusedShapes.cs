using System;
using System.Globalization;
using System.Linq;
using System.Text;

// Game-style single-precision code, in the shapes fused translation joins into one op: float arithmetic with a
// constant or a field operand on either side, products added in, results computed into fields and fields updated in
// place (a.X += v, a.X -= v * w), compare-and-branch against constants and fields on either side, comparisons kept as
// values, x * x, a.b.c reads and loops counting down. The values sit where single and double precision differ, at
// overflow to infinity, at NaN (every test must treat it as unordered) and at int wrap-around.
public sealed class Body
{
    public float X, Y, VX, VY, R;
    public double Mass;
    public int Hits;
    public Body? Next;
    public Body[] Items = new Body[0];
}

public static class Program
{
    static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
    static string F(double d) => d.ToString("R", CultureInfo.InvariantCulture);

    static bool Touch(float x, float y, float r, Body b)
    {
        float dx = x - b.X, dy = y - b.Y, reach = r + b.R;
        return dx * dx + dy * dy <= reach * reach;
    }

    static bool Apart(float x, Body b) => x - b.X >= b.R;
    static bool Inside(float v) => v > -1f && v < 1f;
    static bool Low(int x) => x <= 3;
    static bool Unordered(float v) => !(v >= 0f) && !(v < 0f);
    static bool Same(Body? a, Body? b) => a == b;
    static bool Even(int x) => (x & 1) == 0;
    static bool Pick(float v) => v > 0f ? v < 2f : v < -2f;

    public static string Run()
    {
        var sb = new StringBuilder();
        var values = new[] { 0.1f, -2.5f, 16777216f, 3e38f, float.Epsilon, float.NaN, float.PositiveInfinity, -0f };

        // arithmetic with constants and fields on either side: single rounding, overflow, NaN
        var arith = new StringBuilder();
        var b = new Body { R = 0.3f, Mass = 1e300 };
        foreach (var v in values)
        {
            b.X = 0.5f - v * 0.25f; b.Y = v * 0.5f;
            float a1 = v + 1f, a2 = v - 1f, a3 = 1f - v, a4 = v * 10f, a5 = 0.1f * v;
            float f1 = v + b.X, f2 = v - b.X, f3 = b.X - v, f4 = v * b.Y, f5 = b.Y * v, f6 = 3f - b.R, f7 = b.R - 3f;
            float m1 = a1 + v * 3f, m2 = v * v + a2, m3 = a3 - a4 * a5, m4 = v * v;
            float g1 = b.Y * 2f, g2 = 2f * b.Y, g3 = b.X + 0.5f, g4 = 0.5f + b.X, g5 = 0.25f - b.Y, g6 = b.Y - 0.25f;
            arith.Append(string.Join(",", new[] { a1, a2, a3, a4, a5, f1, f2, f3, f4, f5, f6, f7, m1, m2, m3, m4, g1, g2, g3, g4, g5, g6 }.Select(F))).Append(' ');
        }
        sb.AppendLine("arith " + arith);

        // results into fields and updates in place, on floats and doubles
        var u = new StringBuilder();
        foreach (var v in values)
        {
            var p = new Body { X = 1.5f, Y = -0.25f, VX = v, VY = 3e38f, R = 0.1f, Mass = 0.5 };
            float dt = 1f / 60f;
            p.X += p.VX * dt; p.Y -= p.VY * dt; p.VY += p.VY; p.R = p.R + dt; p.R -= dt; p.R = dt - p.R;
            p.VX = p.X * p.Y; p.X = p.VX - p.R; p.Y = p.X + p.R;
            p.Mass += v; p.Mass -= 0.1; p.Mass = p.Mass * 3 + v;
            u.Append($"{F(p.X)},{F(p.Y)},{F(p.VX)},{F(p.VY)},{F(p.R)},{F(p.Mass)} ");
        }
        sb.AppendLine("fields " + u);

        // compare-and-branch: constants, fields on the left and right, NaN, every relation and its negation
        var br = new StringBuilder();
        var o = new Body { R = 0.25f, Mass = 0.25 };
        foreach (var v in values)
        {
            o.X = v; o.Mass = v;
            int bits = 0;
            if (v < 0.25f) bits |= 1; if (v <= 0.25f) bits |= 2; if (v > 0.25f) bits |= 4; if (v >= 0.25f) bits |= 8;
            if (!(v < 0.25f)) bits |= 16; if (!(v <= 0.25f)) bits |= 32; if (!(v > 0.25f)) bits |= 64; if (!(v >= 0.25f)) bits |= 128;
            if (o.X < 0.25f) bits |= 1 << 8; if (o.X <= 0.25f) bits |= 1 << 9; if (o.X > 0.25f) bits |= 1 << 10; if (o.X >= 0.25f) bits |= 1 << 11;
            if (!(o.X < 0.25f)) bits |= 1 << 12; if (!(o.X > 0.25f)) bits |= 1 << 13;
            if (o.X < o.R) bits |= 1 << 14; if (o.R < o.X) bits |= 1 << 15; if (v <= o.R) bits |= 1 << 16; if (o.R >= v) bits |= 1 << 17;
            if (!(v <= o.R)) bits |= 1 << 18; if (!(o.R > v)) bits |= 1 << 19; if (o.Mass > 0.25) bits |= 1 << 20; if (o.Mass < 0.1) bits |= 1 << 21;
            if (v > 0.1 || v < -0.1) bits |= 1 << 22; if (v > 0f && v < 1e30f) bits |= 1 << 23;
            bool le = v <= 0.25f, ge = v >= o.R, ile = (int)bits <= 300, ige = bits >= 300;
            bits |= (le ? 1 << 24 : 0) | (ge ? 1 << 25 : 0) | (ile ? 1 << 26 : 0) | (ige ? 1 << 27 : 0);
            bits |= (Touch(v, 0f, 0.5f, o) ? 1 << 28 : 0) | (Apart(v, o) ? 1 << 29 : 0);
            br.Append(bits.ToString("x", CultureInfo.InvariantCulture)).Append(' ');
        }
        // small bool methods tested by an if (inlined, their comparison and the branch one op)
        var t = new StringBuilder();
        foreach (var v in values)
        {
            if (Inside(v)) t.Append('i'); if (!Inside(v)) t.Append('o'); if (Unordered(v)) t.Append('n');
            if (Pick(v)) t.Append('p'); if (!Pick(v)) t.Append('q');
            if (Touch(v, 0f, 0.5f, o)) t.Append('t'); if (!Apart(v, o)) t.Append('a');
            t.Append(' ');
        }
        for (int x = int.MinValue; ; x += int.MaxValue / 3)
        {
            if (Low(x)) t.Append('l'); if (!Low(x)) t.Append('h'); if (Even(x)) t.Append('e');
            if (x > int.MaxValue - int.MaxValue / 3) break;
        }
        if (Same(o, o)) t.Append('s'); if (!Same(o, null)) t.Append('d');
        br.Append(t).Append(' ');
        int mn = int.MinValue, mx = int.MaxValue;
        bool e1 = mn <= mx, e2 = mx >= mn, e3 = mx <= mn, e4 = mn >= mn;
        br.Append(e1).Append(e2).Append(e3).Append(e4);
        sb.AppendLine("branches " + br);

        // chains of field reads, with a null in the middle
        var head = new Body { Next = new Body { X = 7.5f, Hits = 3, Next = new Body { Y = -1f } } };
        head.Items = new[] { head.Next, head };
        float chain = head.Next.X + head.Next.Next!.Y + head.Next.Hits + head.Items[0].X;
        string nul;
        try { nul = (new Body().Next!.X).ToString(CultureInfo.InvariantCulture); } catch (NullReferenceException) { nul = "null"; }
        sb.AppendLine($"chains {F(chain)} {head.Next.Next.Next == null} {nul}");

        // loops counting down, by other steps, near int.MinValue and with a step too large to fuse
        var loops = new StringBuilder();
        int n = 0, guard = 0;
        for (int i = 10; i >= 0; i--) n = n * 3 + i;
        for (int i = 10; i > 0; i -= 3) n += i;
        for (int i = -5; i >= -7; i--) n -= i;
        for (int i = int.MinValue + 2; i >= int.MinValue + 1; i--) { n ^= i; guard++; }
        for (int i = 3; i >= 0; i -= int.MinValue) { n += i; if (++guard > 10) break; }
        var list = new Body[6];
        for (int i = list.Length - 1; i >= 0; i--) list[i] = new Body { X = i * 0.5f };
        float total = 0f;
        for (int i = list.Length - 1; i >= 0; i--) { if (list[i].X > 1f) continue; total += list[i].X; }
        loops.Append(n).Append(' ').Append(guard).Append(' ').Append(F(total));
        sb.AppendLine("loops " + loops);
        return sb.ToString();
    }
}
