/*
 * Drives many kinds of call from Run and returns their results as text. The first lines recurse
 * thousands of levels deep through static, interface, delegate, constructor and virtual calls. A
 * loop over the Shape subclasses then sends changing mixes of types through the same call sites,
 * followed by null receivers, default interface methods and struct receivers. The recursive
 * results have closed forms, so a lost or repeated level would change the printed number.
 */
using System;
using System.Collections.Generic;
using System.Text;

// Calls made inside the caller's dispatch loop: deep and mutual recursion, recursion that goes
// through virtual, interface, delegate and constructor calls, and call sites that see a growing
// number of receiver types (one, two, four, nine), null receivers and struct receivers.
public abstract class Shape
{
    public abstract double Area();
    public virtual string Tag() => "shape";
    /// <summary>
    /// The inner call is virtual again, so an override takes part at each level and not only at the
    /// first.
    /// </summary>
    public virtual int Depth(int n) => n <= 0 ? 0 : 1 + Depth(n - 1);
}

public class Square : Shape { public double S; public Square(double s) { S = s; } public override double Area() => S * S; public override string Tag() => "sq"; }
/// <summary>
/// Tag builds on the base version, which must be called non-virtually or it would recurse without
/// end; the result is "rect:sq".
/// </summary>
public class Rect : Square { public double W; public Rect(double s, double w) : base(s) { W = w; } public override double Area() => S * W; public override string Tag() => "rect:" + base.Tag(); }
public class Circle : Shape { public double R; public Circle(double r) { R = r; } public override double Area() => Math.Round(Math.PI * R * R, 6); }
public class Tri : Shape { public double B, H; public Tri(double b, double h) { B = b; H = h; } public override double Area() => B * H / 2; public override string Tag() => "tri"; }
public class Ring : Circle { public double Inner; public Ring(double r, double i) : base(r) { Inner = i; } public override double Area() => base.Area() - Math.Round(Math.PI * Inner * Inner, 6); public override string Tag() => "ring"; }
/// <summary>
/// Dot and the base method alternate, each taking one off n and adding one. For an even n the chain
/// ends in Dot with 100, so Depth(2) is 102 and Depth(4000) is 4100.
/// </summary>
public class Dot : Shape { public override double Area() => 0; public override int Depth(int n) => n <= 0 ? 100 : base.Depth(n - 1) + 1; }
public class Blob : Shape { public int K; public Blob(int k) { K = k; } public override double Area() => K * 1.5; public override string Tag() => "blob" + K; }
public sealed class Hex : Shape { public double A; public Hex(double a) { A = a; } public override double Area() => Math.Round(3 * Math.Sqrt(3) / 2 * A * A, 4); }
/// <summary>
/// A null tag is a legal result here; Run prints it as "null".
/// </summary>
public class Line : Shape { public override double Area() => -1; public override string Tag() => null!; }

public interface ICounter { int Count(int n); }
/// <summary>
/// Even adds 2 and Odd adds 1 per level, so even.Count(5000) is 2500 * 2 + 2500 = 7500. Other must
/// be set on both objects before the first call.
/// </summary>
public class Even : ICounter { public ICounter Other = null!; public int Count(int n) => n == 0 ? 0 : Other.Count(n - 1) + 2; }
public class Odd : ICounter { public ICounter Other = null!; public int Count(int n) => n == 0 ? 0 : Other.Count(n - 1) + 1; }

/// <summary>
/// Twice calls Greet through the interface, so a class that supplies its own Greet changes both
/// halves, as Loud does with "HI LOUD/HI LOUD".
/// </summary>
public interface IGreeter { string Name { get; } string Greet() => "hi " + Name; string Twice() => Greet() + "/" + Greet(); }
public class Plain : IGreeter { public string Name => "plain"; }
public class Loud : IGreeter { public string Name => "loud"; public string Greet() => "HI " + Name.ToUpperInvariant(); }

public class Node
{
    public readonly Node? Next;
    public readonly int Value;
    // a constructor that recurses through itself
    public Node(int n) { Value = n; if (n > 0) Next = new Node(n - 1); }
    /// <summary>
    /// Walks the chain with a loop, so only construction recurses; 3000 down to 0 sums to 4501500.
    /// </summary>
    public int Sum() { int s = 0; for (var p = this; p != null; p = p.Next) s += p.Value; return s; }
}

public struct Counter : IComparable<Counter>
{
    public int N;
    public override string ToString() => "C" + N;
    public override int GetHashCode() => N * 7;
    public int CompareTo(Counter other) => N.CompareTo(other.N);
    public int Bump() => ++N;
}

public static class Program
{
    static int Down(int n) => n == 0 ? 0 : Down(n - 1) + 1;
    /// <summary>
    /// The total travels down in acc and is returned unchanged at the end: 9000 * 9001 / 2 =
    /// 40504500.
    /// </summary>
    static long SumTo(long n, long acc) => n == 0 ? acc : SumTo(n - 1, acc + n);
    static bool IsEven(int n) => n == 0 || IsOdd(n - 1);
    static bool IsOdd(int n) => n != 0 && IsEven(n - 1);

    static Func<int, int>? rec;

    static string Describe<T>(T value) where T : IComparable<T> => value.ToString() + ":" + value.GetHashCode() + ":" + value.CompareTo(value);

    /// <summary>
    /// The pattern k is a copy of c, so Bump returns 5 while c still prints C4, giving "C45C4" for
    /// N = 4.
    /// </summary>
    static string Bumps<T>(T counter) where T : struct { var c = counter; string s = c.ToString()!; if (c is Counter k) s += k.Bump(); return s + c.ToString(); }

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"deep {Down(10000)} {SumTo(9000, 0)} {IsEven(10001)} {IsOdd(7777)}");

        var even = new Even(); var odd = new Odd(); even.Other = odd; odd.Other = even;
        sb.AppendLine($"mutual interface {even.Count(5000)} {odd.Count(4999)}");

        // The lambda calls itself through the static field, which must be assigned before the
        // first call. It adds 1 per odd number, so 5000 gives 2500.
        rec = n => n <= 0 ? 0 : rec!(n - 1) + (n & 1);
        sb.AppendLine($"delegate recursion {rec(5000)}");
        sb.AppendLine($"ctor recursion {new Node(3000).Sum()}");
        sb.AppendLine($"virtual recursion {new Square(1).Depth(4000)} {new Dot().Depth(4000)}");

        // one site, growing sets of receiver types: monomorphic, two, four, then megamorphic
        var all = new Shape[] { new Square(2), new Rect(2, 3), new Circle(1), new Tri(3, 4), new Ring(2, 1), new Dot(), new Blob(4), new Hex(2), new Line() };
        // The widths after 9 bring the same call sites back to few types once they have seen many,
        // and the results must match those of a fresh site.
        foreach (var width in new[] { 1, 2, 4, 9, 1, 3 })
        {
            double total = 0; var tags = new StringBuilder();
            for (int round = 0; round < 3; round++)
                for (int i = 0; i < 18; i++)
                {
                    // The factor 5 shares no divisor with the widths in use, so the index reaches
                    // each shape below width in every round.
                    var s = all[(i * 5 + round) % width];
                    total += s.Area();
                    if (round == 0) tags.Append(s.Tag() ?? "null").Append(',');
                }
            sb.AppendLine($"width {width}: {total:R} {tags}");
        }

        // a site whose receiver is sometimes null
        var withNull = new Shape?[] { new Square(1), null, new Tri(1, 2), null };
        int nulls = 0; double seen = 0;
        for (int i = 0; i < 8; i++)
        {
            // A null receiver throws before seen is updated, so eight passes give four nulls and a
            // total of 4 from the areas of 1.
            try { seen += withNull[i % 4]!.Area(); }
            catch (NullReferenceException) { nulls++; }
        }
        sb.AppendLine($"null receivers {nulls} {seen}");
        ICounter? none = null;
        try { none!.Count(1); sb.AppendLine("no throw"); } catch (NullReferenceException) { sb.AppendLine("interface on null caught"); }
        Func<int, int>? fnone = null;
        try { fnone!(1); } catch (NullReferenceException) { sb.AppendLine("delegate null caught"); }

        // default interface methods, some overridden
        foreach (IGreeter g in new IGreeter[] { new Plain(), new Loud(), new Plain() })
            sb.Append(g.Twice()).Append(' ');
        sb.AppendLine();

        // constrained calls on struct receivers mutate the copy the callee got
        var c = new Counter { N = 4 };
        // String hash codes differ between processes, so only the part before the first colon is
        // printed for "x". The final {c} shows C4, unaffected by Bumps.
        sb.AppendLine($"{Describe(c)} {Describe(9)} {Describe("x").Split(':')[0]} {Bumps(c)} {c}");
        object boxed = c;
        // The box answers with the struct's own overrides: hash 4 * 7 = 28, and comparing 4 with 5
        // gives -1.
        sb.AppendLine($"boxed {boxed} {boxed.GetHashCode()} {((IComparable<Counter>)boxed).CompareTo(new Counter { N = 5 })}");
        var list = new List<Counter> { new Counter { N = 3 }, new Counter { N = 1 }, new Counter { N = 2 } };
        // Sort finds the order through IComparable<Counter>, so the list prints C1,C2,C3.
        list.Sort();
        sb.AppendLine(string.Join(",", list));
        return sb.ToString();
    }
}
