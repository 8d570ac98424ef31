/*
 * Calls many small methods and returns their results as text, to show that a call behaves the same
 * whether or not its body is merged into the caller. Run covers plain results first, then argument
 * and reference effects, failures caught in the caller, the moment a type initializer runs, and a
 * loop that mixes several helpers.
 */
using System;
using System.Reflection;
using System.Text;

// Small methods a caller may take in at its call site: several returns, a switch, a loop, nested helpers, by-ref and
// out parameters, struct arguments, host calls, a null receiver, an exception caught by the caller, a type initializer
// that must run exactly when the call would run it, and a recursion.
public struct Pair
{
    public int A, B;
    public Pair(int a, int b) { A = a; B = b; }
    public int Sum() => A + B;
    public void Swap() { int t = A; A = B; B = t; }
}

public sealed class Counter
{
    public int Count;
    public int Step;
    public void Bump() => Count += Step;
    public int Twice() => Count * 2;
    public bool Over(int limit) => Count > limit;
    public Counter Chain(int by) { Count += by; return this; }
}

public static class Log
{
    public static readonly StringBuilder Lines = new();
}

public static class Lazy
{
    /// <summary>
    /// An explicit static constructor ties initialization to the first access of a member, so the
    /// log must show it between "[before]" and "[after]".
    /// </summary>
    static Lazy() { Log.Lines.Append("[Lazy init]"); Seed = 41; }
    public static int Seed;
    public static int Next() => ++Seed;
}

public static class Program
{
    static int Sign(int x)
    {
        if (x > 0) return 1;
        if (x < 0) return -1;
        return 0;
    }

    static string Name(int d)
    {
        switch (d)
        {
            case 0: return "zero";
            case 1: return "one";
            case 2: return "two";
            default: return "many";
        }
    }

    static int SumTo(int n) { int s = 0; for (int i = 1; i <= n; i++) s += i; return s; }
    static int Square(int x) => x * x;
    static int SumOfSquares(int a, int b) => Square(a) + Square(b);
    static double Hypot(double a, double b) => Math.Sqrt(a * a + b * b);
    /// <summary>
    /// The cast comes before the shift: 3L &lt;&lt; 33 is 25769803776, whereas an int shift would
    /// mask the count to 1 and give 6.
    /// </summary>
    static long Widen(int x) => (long)x << 33;
    static void Twice(ref int x) { x *= 2; }
    static bool TryHalf(int x, out int half) { half = x / 2; return x % 2 == 0; }
    static int Clamp(int v, int lo, int hi) => Math.Max(lo, Math.Min(hi, v));
    static int Larger(Pair p) => p.A > p.B ? p.A : p.B;
    static string Describe(object o) => o is string s ? "text " + s.Length : "other";
    static int Divide(int a, int b) => a / b;
    static int Fact(int n) => n <= 1 ? 1 : n * Fact(n - 1);
    static void Nothing() { }
    /// <summary>
    /// The reported name must be "Here", not that of the caller, even if the call is merged.
    /// </summary>
    static string Here() => MethodBase.GetCurrentMethod()!.Name;
    /// <summary>
    /// The write goes to the parameter alone: ArgWrite(4) returns 42 and leaves the caller's
    /// variable at 4.
    /// </summary>
    static int ArgWrite(int x) { x += 10; return x * 3; }
    static int Both(ref int a, int b) { a = 100; return b; }
    static int Pick(bool first, int a, int b) => first ? a : b;

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"{Sign(5)} {Sign(-3)} {Sign(0)} {Name(0)} {Name(2)} {Name(9)} {SumTo(10)} {SumOfSquares(3, 4)}");
        sb.AppendLine($"{Hypot(3, 4)} {Widen(3)} {Clamp(50, 0, 10)} {Clamp(-5, 0, 10)} {Larger(new Pair(3, 9))} {Describe("abc")} {Describe(4)}");
        int v = 7; Twice(ref v); Twice(ref v);
        sb.AppendLine($"{v} {(TryHalf(9, out var h1) ? h1 : -h1)} {(TryHalf(8, out var h2) ? h2 : -h2)} {Fact(6)} {ArgWrite(2)}");

        int x = 4, y = ArgWrite(x);
        // The second argument is copied before the call, so w gets the old 5 although the callee
        // sets z to 100 before it returns b.
        int z = 5, w = Both(ref z, z);
        x = Pick(false, y, x);
        sb.AppendLine($"{x} {y} {z} {w} {Pick(true, z, w)}");

        var p = new Pair(1, 2);
        // Swap must change p itself and not a copy of the struct, giving 2 and 1.
        p.Swap();
        sb.AppendLine($"{p.A} {p.B} {p.Sum()}");

        var c = new Counter { Step = 3 };
        for (int i = 0; i < 5; i++) c.Bump();
        // Five bumps of 3 make 15, which is over 14 but not over 15. Chain returns the same
        // object, so both additions count and give 18.
        sb.AppendLine($"{c.Count} {c.Twice()} {c.Over(14)} {c.Over(15)} {c.Chain(1).Chain(2).Count}");

        Counter? none = null;
        // Bump reads a field of its receiver, so the null must raise inside this try, before "no
        // exception" is added.
        try { none!.Bump(); sb.AppendLine("no exception"); }
        catch (NullReferenceException) { sb.AppendLine("null receiver"); }
        try { sb.AppendLine(Divide(1, 0).ToString()); }
        catch (DivideByZeroException) { sb.AppendLine("divided by zero"); }

        Nothing();
        Log.Lines.Append("[before]");
        int n1 = Lazy.Next();
        Log.Lines.Append("[after]");
        int n2 = Lazy.Next();
        sb.AppendLine($"{Log.Lines} {n1} {n2}");
        sb.AppendLine(Here());

        long total = 0;
        // Positive and negative i cancel out except for -50, which has no partner: -2500 from the
        // square and -10 from the clamp make -2510.
        for (int i = -50; i < 50; i++) total += Sign(i) * Square(i) + Clamp(i, -10, 10);
        sb.AppendLine(total.ToString());
        return sb.ToString();
    }
}
