/*
 * Checks that closures capture variables rather than values, using counters, loops, nested
 * lambdas, local functions and a bound method. Run often changes a variable after creating the
 * delegate, and the later call shows the new value.
 */
using System;
using System.Collections.Generic;
using System.Text;

public static class Program
{
    static Func<int> MakeCounter(int start)
    {
        int n = start;
        // Each MakeCounter call has its own n, so the output is 10 11 100 12.
        return () => n++;
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var c1 = MakeCounter(10); var c2 = MakeCounter(100);
        sb.AppendLine($"{c1()} {c1()} {c2()} {c1()}");
        var actions = new List<Func<int>>();
        for (int i = 0; i < 3; i++) actions.Add(() => i * 10);        // one shared variable
        foreach (var k in new[] { 1, 2, 3 }) actions.Add(() => k);     // a fresh variable per pass
        // The calls happen after both loops: the for closures all see i at 3, giving 30 30 30,
        // then 1 2 3.
        foreach (var a in actions) sb.Append(a()).Append(' ');
        sb.AppendLine();
        int outer = 1;
        Func<int, Func<int>> nest = x => { int mid = x * 2; return () => outer + mid + x; };
        var f = nest(5);
        outer = 100;
        // Uses the current outer: 100 + 10 + 5 = 115.
        sb.AppendLine(f().ToString());
        int total = 0;
        void AddUp(int v) { total += v; if (v > 0) AddUp(v - 1); }
        AddUp(4);
        static int Fact(int n) => n <= 1 ? 1 : n * Fact(n - 1);
        sb.AppendLine($"{total} {Fact(10)}");
        var text = "cap";
        Func<string, string> join = s => text + s;
        text = "CAP";
        sb.AppendLine(join("-x"));
        var memo = new Dictionary<int, long>();
        // Assigned null first because the lambda refers to fib itself, and C# requires a captured
        // local to be assigned.
        Func<int, long>? fib = null;
        fib = n => n < 2 ? n : memo.TryGetValue(n, out var v) ? v : memo[n] = fib!(n - 1) + fib(n - 2);
        // Values below 2 are returned without being stored, so memo holds n from 2 to 60, which is
        // 59 entries.
        sb.AppendLine($"{fib(60)} {memo.Count}");
        var s = new Box { Value = 3 };
        Action bump = s.Bump;
        bump(); bump();
        sb.AppendLine(s.Value.ToString());
        return sb.ToString();
    }

    class Box { public int Value; public void Bump() => Value *= 2; }
}
