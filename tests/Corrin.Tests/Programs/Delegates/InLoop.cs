using System;
using System.Collections.Generic;
using System.Reflection;
using System.Text;

// Delegates over interpreted methods called from interpreted code, where the call enters the method like a
// direct call: what leaves such a call (exceptions, finally blocks), calls through a delegate nested in each
// other, delegate types other than Func and Action, delegates host reflection made, and the receiver slot of
// struct and extension targets.
public struct Counter
{
    public int N;
    public int Next() => ++N;
}

public static class Tags
{
    public static string Tag(this string s, int n) => s + "#" + n;
}

public class Stage
{
    public int Level;
    public int Scaled(int x) => x * Level;
}

public static class Program
{
    static int Half(int x) => x / 2;

    static int Guarded(int x, StringBuilder log)
    {
        try { return 100 / x; }
        finally { log.Append('f'); }
    }

    static int Fails(int x) => x > 2 ? throw new InvalidOperationException("at " + x) : x;

    public static string Run()
    {
        var sb = new StringBuilder();
        // a throw inside the target leaves through the caller's handler; later calls still find their frames
        Func<int, int> fails = Fails, half = Half;
        int caught = 0, sum = 0;
        for (int i = 0; i < 6; i++)
        {
            try { sum += fails(i) + half(i); }
            catch (InvalidOperationException e) { caught++; sb.Append(e.Message).Append(' '); }
        }
        sb.AppendLine($"| {caught} {sum} {half(9)}");

        // a target with a finally block, called in a loop; its exception reaches the caller
        var log = new StringBuilder();
        Func<int, StringBuilder, int> guarded = Guarded;
        int total = 0;
        for (int i = 3; i >= 0; i--)
        {
            try { total += guarded(i, log); }
            catch (DivideByZeroException) { log.Append('z'); }
        }
        sb.AppendLine($"{total} {log}");

        // a delegate calling itself through a captured variable, and delegates passed into delegates
        Func<int, int> fib = null!;
        fib = n => n < 2 ? n : fib(n - 1) + fib(n - 2);
        Func<Func<int, int>, int, int> twice = (f, x) => f(f(x));
        sb.AppendLine($"{fib(20)} {twice(half, 40)} {twice(x => twice(half, x), 64)}");

        // one number argument of each width, from a local, to closures, static methods and host methods
        Func<double, double> scale = v => v * 1.5, root = Math.Sqrt;
        Func<float, float> halfF = v => v / 2;
        Func<long, long> negL = v => -v;
        Func<char, bool> upper = char.IsUpper;
        Func<bool, int> flag = b => b ? 7 : 3;
        double dv = 2.25; float fv = 5f; long lv = 1L << 40; char cv = 'Q'; bool bv = false;
        sb.AppendLine($"{scale(dv)} {root(dv)} {halfF(fv)} {negL(lv)} {upper(cv)} {flag(bv)} {flag(!bv)}");

        // other delegate types over interpreted methods, invoked by interpreted code
        Predicate<int> even = x => (x & 1) == 0;
        Comparison<string> byLength = (a, b) => a.Length - b.Length;
        Converter<int, string> name = x => "n" + x;
        sb.AppendLine($"{even(4)} {even(7)} {byLength("abc", "de")} {name(3)}");

        // struct receivers (the delegate's own boxed copy) and extension methods (a held first argument)
        var c = new Counter();
        Func<int> next = c.Next;
        int a1 = next(), a2 = next();
        Func<int, string> tag = "id".Tag;
        sb.AppendLine($"{a1} {a2} {c.N} {tag(5)} {tag(6)}");

        // delegates made by host reflection over interpreted methods, each with its own receiver
        var scaled = typeof(Stage).GetMethod(nameof(Stage.Scaled))!;
        var byReflection = new List<Func<int, int>>();
        for (int level = 1; level <= 3; level++)
            byReflection.Add(scaled.CreateDelegate<Func<int, int>>(new Stage { Level = level }));
        byReflection.Add((Func<int, int>)Delegate.CreateDelegate(typeof(Func<int, int>), typeof(Program).GetMethod(nameof(Half), BindingFlags.NonPublic | BindingFlags.Static)!));
        int r = 0;
        for (int i = 0; i < 8; i++) r = r * 3 + byReflection[i & 3](i);
        sb.AppendLine(r.ToString());
        return sb.ToString();
    }
}
