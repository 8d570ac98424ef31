using System;
using System.Collections.Generic;
using System.Text;

// One call site invoking many different delegates in turn: interpreted statics and instance methods,
// closures over different values, host methods, multicast lists, and delegates made anew each time.
public delegate int Step(int x);

public class Scaler
{
    public int Factor;
    public int Apply(int x) => x * Factor;
}

public static class Program
{
    static int Negate(int x) => -x;

    public static string Run()
    {
        var sb = new StringBuilder();
        var log = new StringBuilder();
        var fs = new List<Func<int, int>> { Negate, new Scaler { Factor = 3 }.Apply, new Scaler { Factor = 5 }.Apply, Math.Abs };
        for (int k = 1; k <= 3; k++) { int captured = k * 100; fs.Add(x => x + captured); }
        Func<int, int> multi = x => { log.Append("a" + x); return 1; };
        multi += Math.Sign;
        multi += x => { log.Append("b" + x); return x * 7; };
        fs.Add(multi);
        long total = 0;
        for (int round = 0; round < 3; round++)
            for (int i = 0; i < fs.Count; i++)
            {
                int r = Apply(fs[i], i - 4);       // the same site for all of them
                total += r;
                sb.Append(r).Append(' ');
            }
        sb.AppendLine().AppendLine($"{total} {log}");
        // delegates made anew on every pass keep their own captured values
        int sum = 0;
        for (int i = 0; i < 10; i++) { int j = i; Func<int> f = () => j * j; sum += Call(f); }
        Step step = Negate;
        step += x => x + 1;
        Step host = new Step(Math.Abs);
        sb.AppendLine($"{sum} {step(5)} {host(-9)} {Twice(step, 2)} {Twice(host, -3)}");
        Func<string, int> length = s => s.Length;
        Func<string, int> parse = int.Parse;
        var conv = new List<Func<string, int>> { length, parse, length, parse, length };
        int acc = 0;
        foreach (var c in conv) acc = acc * 10 + c("7");
        sb.AppendLine(acc.ToString());
        return sb.ToString();
    }

    static int Apply(Func<int, int> f, int x) => f(x);
    static int Call(Func<int> f) => f();
    static int Twice(Step s, int x) => s(s(x));
}
