using System;
using System.Runtime.CompilerServices;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

// Objects of many sizes and inheritance chains that add fields at every level, with references into their
// fields: what the object layout must keep right.
public class Empty { public override string ToString() => "empty"; }
public class Pair { public int A; public string B = "b"; }
public class Wide
{
    public long F0, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, F13, F14, F15, F16, F17, F18, F19;
    public string Tail = "tail";
}
public class Base { public int X = 1; public double Y = 2.5; }
public class Mid : Base { public string Name = "mid"; public int Count; public Pair Inner = new Pair(); }
public class Leaf : Mid { }
public class Deep : Leaf { public long P, Q, R, S, T, U, V, W, Z; public Counter Own; }
public struct Counter { public int Hits; public long Total; }

[InlineArray(1100)]
public struct Big { private int _e; }
public class HoldsBig { public int Before = 7; public Big Values; public int After = 9; }

public struct Vec { public double X, Y; }
public class Body { public Vec Pos; public Vec Vel; public int Id; }

public static class Program
{
    static int shared;
    static Vec staticVec;

    static void Bump(ref int v, int by) => v += by;
    static void Scale(ref double v) => v *= 2;
    static ref int Pick(Mid m, bool count) => ref count ? ref m.Count : ref m.X;

    public static string Run()
    {
        var sb = new StringBuilder();

        var w = new Wide();
        w.F0 = 1; w.F7 = 7; w.F8 = 8; w.F19 = 19;
        var w2 = w;
        w2.F19 += w.F8;
        sb.AppendLine($"{new Empty()} {new Pair().B} {w.F0 + w.F7 + w.F8 + w.F19} {w.F3} {w.Tail}");

        // fields of every level of a chain, through references too
        var d = new Deep { Name = "deep", Z = 26, W = 23 };
        Bump(ref d.X, 10);
        Bump(ref d.Count, 3);
        Scale(ref d.Y);
        Pick(d, true) += 100;
        Pick(d, false) *= 2;
        d.Own.Hits++;
        ref var own = ref d.Own;
        own.Total = 1L << 40;
        Bump(ref own.Hits, 4);
        Mid asMid = d;
        Base asBase = d;
        sb.AppendLine($"{asBase.X} {asBase.Y} {asMid.Name} {asMid.Count} {d.Z + d.W + d.P} {d.Own.Hits} {d.Own.Total} {d.Inner.B}");

        // an inline array of 1100 elements inside a class, and the fields around it
        var h = new HoldsBig();
        for (int i = 0; i < 1100; i++) h.Values[i] = i;
        Span<int> view = h.Values;
        view[1099] += 1;
        long sum = 0;
        foreach (var v in h.Values) sum += v;
        sb.AppendLine($"{h.Before} {h.After} {h.Values[1099]} {sum}");

        // struct fields of a class, a struct local and a static struct, written through references
        var b = new Body { Id = 3 };
        ref var pos = ref b.Pos;
        pos.X = 1.5;
        Scale(ref b.Vel.Y);
        b.Vel.Y += 1;
        var local = new Vec { X = 4 };
        Scale(ref local.X);
        Scale(ref staticVec.Y);
        staticVec.Y += 0.25;
        var copy = b.Pos;
        copy.X = 99;
        sb.AppendLine($"{b.Pos.X} {b.Vel.Y} {b.Id} {local.X} {staticVec.Y} {copy.X}");

        // atomics on a field of a class and of a struct held by a class: one location for every thread
        var counters = new Mid();
        Parallel.For(0, 4, _ =>
        {
            for (int i = 0; i < 2000; i++)
            {
                Interlocked.Increment(ref counters.Count);
                Interlocked.Add(ref d.Own.Total, 1);
                int seen;
                do seen = Volatile.Read(ref counters.X); while (Interlocked.CompareExchange(ref counters.X, seen + 1, seen) != seen);
                Interlocked.Increment(ref shared);
            }
        });
        sb.AppendLine($"{counters.Count} {counters.X} {d.Own.Total - (1L << 40)} {shared}");
        shared = 0;
        staticVec = default;
        return sb.ToString();
    }
}
