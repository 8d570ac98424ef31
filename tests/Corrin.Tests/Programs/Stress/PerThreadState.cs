using System;
using System.Collections.Concurrent;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;

// State kept per thread and shared between threads: [ThreadStatic] fields (numbers, references,
// structs, through references, in generic types), ThreadLocal<T>, and counters updated from
// parallel loops with Interlocked and lock. Other threads are fresh threads, so what they see
// does not depend on which pool thread ran before.
public struct Stamp { public int Frame; public long Ticks; }
public class Counter { public int N; public long Total; }

public static class PerType<T>
{
    [ThreadStatic] public static int Uses;
}

public static class Program
{
    [ThreadStatic] static int perThread;
    [ThreadStatic] static string? name;
    [ThreadStatic] static Stamp stamp;
    static int shared;

    static void Bump(ref int x) => x += 10;

    static T OnFreshThread<T>(Func<T> body)
    {
        T result = default!;
        var t = new Thread(() => result = body());
        t.Start(); t.Join();
        return result;
    }

    public static string Run()
    {
        perThread = 5; name = "main"; stamp.Frame = 3; stamp.Ticks += 100; Bump(ref perThread); ref var s = ref stamp; s.Frame++;
        PerType<int>.Uses++; PerType<string>.Uses += 2;
        var other = OnFreshThread(() =>
        {
            string before = $"{perThread} {name ?? "null"} {stamp.Frame} {stamp.Ticks} {PerType<int>.Uses}";
            perThread = 99; name = "worker"; stamp.Frame = 42; PerType<int>.Uses = 7; Bump(ref perThread);
            return before + " -> " + $"{perThread} {name} {stamp.Frame} {PerType<int>.Uses}";
        });
        var mine = $"{perThread} {name} {stamp.Frame} {stamp.Ticks} {PerType<int>.Uses} {PerType<string>.Uses}";
        perThread = 0; name = null; stamp = default; PerType<int>.Uses = 0; PerType<string>.Uses = 0;

        using var local = new ThreadLocal<int>(() => 7);
        local.Value = 3;
        int otherLocal = OnFreshThread(() => local.Value);

        var c = new Counter();
        shared = 0;
        Parallel.For(0, 1000, i => { Interlocked.Increment(ref c.N); Interlocked.Add(ref c.Total, i); lock (c) { shared++; } });
        var bag = new ConcurrentDictionary<int, int>();
        Task.WaitAll(Enumerable.Range(0, 8).Select(k => Task.Run(() => { for (int i = 0; i < 100; i++) bag.AddOrUpdate(i % 10, 1, (_, v) => v + 1); })).ToArray());
        return $"thread statics: worker saw {other}; main kept {mine}\nthread local {local.Value} {otherLocal}\nshared {c.N} {c.Total} {shared} {bag.Count} {bag.Values.Sum()}\n";
    }
}
