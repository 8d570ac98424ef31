using System;
using System.Text;

// Field reads and writes through references, next to arithmetic and loop tests: two references to the same
// element, a right-hand side that changes the field it updates, narrow and checked arithmetic, and failures
// inside the loop test.
public struct Particle
{
    public double X, V;
    public float F;
    public int N;
    public long Big;
    public byte B;
    public bool On;
}

public class Cell
{
    public double Value;
    public int Hits;
    public bool Marked;
    public Cell Next;
}

public static class Program
{
    static double Bump(ref Particle p)
    {
        p.X += 100;
        return 1;
    }

    static string Show(Particle p) => $"{p.X:R} {p.V:R} {p.F:R} {p.N} {p.Big} {p.B} {p.On}";

    public static string Run()
    {
        var sb = new StringBuilder();
        var ps = new Particle[3];
        for (int i = 0; i < ps.Length; i++) { ps[i].X = i + 0.5; ps[i].V = 2 - i; ps[i].F = i / 3f; ps[i].N = int.MaxValue - i; ps[i].B = (byte)(250 + i); }

        // two references to one element: every write is seen by the other reference at once
        ref var a = ref ps[1];
        ref var b = ref ps[1];
        a.X -= b.X * 2;
        b.X += a.X * a.V;
        a.V *= a.V + b.X;
        sb.AppendLine(Show(ps[1]));

        // the right-hand side changes the field it is added to: the old value was read first
        a.X += Bump(ref a);
        sb.AppendLine(Show(a));
        a.X += (a.X = 5);
        b.V -= (a.V = 7) * 2;
        a.X -= a.X * 0.25;
        b.X += b.X;
        a.V -= a.X * a.V + b.X * 0.5;
        sb.AppendLine(Show(a));

        // the reference is moved to another element while the update is under way: the old element is written
        ref var moved = ref ps[0];
        moved.N += (moved = ref ps[2]).N;
        moved.N -= 5;
        sb.AppendLine($"{ps[0].N} {ps[2].N}");

        // narrow fields keep their own width
        a.F += 0.1f; a.F *= 3; a.N += 1; a.N++; a.Big += a.N; a.B += 10; a.On |= a.B < 10;
        sb.AppendLine(Show(a));

        // checked arithmetic on fields still fails
        try { a.N = checked(a.N + int.MaxValue); sb.AppendLine("no overflow"); }
        catch (OverflowException) { sb.AppendLine("overflow " + a.N); }
        try { a.Big = checked(a.Big + long.MaxValue); }
        catch (OverflowException) { sb.AppendLine("overflow " + a.Big); }

        // a field update whose value is a product and a sum of fields of another element
        ref var c = ref ps[2];
        for (int step = 0; step < 3; step++)
        {
            double d = a.X - c.X, d2 = d * d + a.V * a.V;
            double mag = 0.01 / (d2 * Math.Sqrt(d2));
            a.V -= d * c.V * mag;
            c.V += d * a.V * mag;
            c.X = c.X + 0.5 * c.V;
            c.X = c.V * c.X;
        }
        sb.AppendLine(Show(a) + " | " + Show(c));
        sb.AppendLine(Math.Sqrt(-1.0).ToString() + " " + Math.Sqrt(a.X * a.X).ToString("R"));

        // the same object on both sides
        var cell = new Cell { Value = 3 };
        var same = cell;
        cell.Value = cell.Value * same.Value + same.Value;
        same.Value -= cell.Value * 0.5;
        cell.Hits += same.Hits + 1;
        sb.AppendLine($"{cell.Value:R} {cell.Hits}");
        for (int i = 0; i < 6; i++)
        {
            int mix = (i ^ 0x55) | 0x100;
            if ((mix & 0x4) != 0) cell.Hits += 3;
            if ((i & 1) == 0) cell.Hits -= mix - cell.Hits;
            int wrapped = int.MaxValue - i + cell.Hits;
            sb.Append(mix).Append(' ').Append(wrapped).Append(' ');
        }
        sb.AppendLine(cell.Hits.ToString());

        // fields tested by branches: numbers, flags and references, and a missing object
        var chain = new Cell { Hits = 1, Next = new Cell { Marked = true, Next = new Cell { Hits = -2 } } };
        int walked = 0, marked = 0, hits = 0;
        for (var n = chain; n != null; n = n.Next)
        {
            walked++;
            if (n.Marked) marked++;
            if (n.Hits != 0) hits += n.Hits;
            if (n.Next == null) sb.Append("end ");
            if (n.Next != null) sb.Append('>');
            if (!n.Marked) sb.Append('.');
            if (n.Hits == 0) sb.Append('0');
            if (n.Hits > 0) sb.Append('p');
            if (n.Hits == -2) sb.Append('m');
            if (n.Hits != 1) sb.Append('n');
            if (n.Hits <= -2) sb.Append('l');
            if (n.Hits >= 1) sb.Append('g');
            if (n.Hits < 1) sb.Append('s');
        }
        sb.AppendLine($"{walked} {marked} {hits}");
        while (chain.Hits < 100) chain.Hits += 7;
        ref var first = ref ps[0];
        int rounds = 0;
        while (first.N > 5) { first.N >>= 1; rounds++; }
        sb.AppendLine($"{chain.Hits} {first.N} {rounds}");
        try { Cell gone = chain.Next.Next.Next; if (gone.Marked) sb.Append("?"); }
        catch (NullReferenceException) { sb.AppendLine("null cell tested"); }

        // loop tests: the array is replaced inside the loop, counters are long, steps are negative ints
        var arr = new int[4];
        int visited = 0;
        for (int i = 0; i < arr.Length; i++) { visited++; if (i == 2) arr = new int[7]; arr[i] = i * 3; }
        sb.AppendLine($"{visited} {string.Join(",", arr)}");
        long total = 0;
        int step2 = -3;
        for (long j = 10; j >= -20; j += step2) total += j;
        for (long j = int.MaxValue - 5L; j <= int.MaxValue + 5L; j += 2) total ^= j;
        int neg = -7;
        for (long j = 0; j <= 40; j -= neg) total += j;
        int s = 7, limit = 40;
        for (long j = 5; j <= limit; j += s) { total += j; s = s > 0 ? -1 : 7; }
        for (long j = -50; j <= neg; j += 9) total += j * 3;
        for (long j = -50; j < neg; j += -neg) total -= j;
        sb.AppendLine(total.ToString());
        for (int i = 0; i <= 10; i += 4) sb.Append(i).Append(' ');
        for (int i = 100; i < 103; i++) sb.Append(i).Append(' ');
        sb.AppendLine();

        // byte and bool elements tested in place
        var bytes = new byte[] { 0, 200, 1, 0, 128 };
        var flags = new bool[5];
        var small = new sbyte[3];
        var ints = new int[3];
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] != 0) flags[i] = true;
            if (!flags[i]) sb.Append('-'); else sb.Append('+');
        }
        small[1] = -1; ints[2] = -123456789; ints[0] = 7;
        sb.AppendLine($" {small[1]} {small[0]} {ints[2]} {ints[0]}");

        // failures inside fused tests and element accesses are caught where they happen
        int[] none = null;
        try { for (int i = 0; i < none.Length; i++) visited++; }
        catch (NullReferenceException) { sb.AppendLine("null array in loop test"); }
        Particle[] noParticles = null;
        try { ref var p = ref noParticles[0]; p.X += 1; }
        catch (NullReferenceException) { sb.AppendLine("null particle array"); }
        try { for (int i = 0; i < ps.Length + 1; i++) ps[i].X += 1; }
        catch (IndexOutOfRangeException) { sb.AppendLine("past the end " + Show(ps[0])); }
        Cell missing = null;
        try { missing.Value += 1; }
        catch (NullReferenceException) { sb.AppendLine("null cell"); }
        return sb.ToString();
    }
}
