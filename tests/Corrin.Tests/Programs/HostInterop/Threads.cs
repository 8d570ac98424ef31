/*
 * Runs the same methods from parallel loops, tasks and a dedicated thread, and prints results that
 * do not depend on scheduling. Run waits for each batch before reading what it wrote, and parallel
 * results go to separate slots or keys. Counter is the one object that several tasks change
 * together.
 */
using System;
using System.Collections.Concurrent;
using System.Linq;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

// Interpreted code entered from several host threads at once.
public class Counter
{
    private readonly object gate = new();
    private int locked;
    public int Interlocked_;
    public int Locked => locked;
    /// <summary>
    /// Counts each call twice, once under the lock and once atomically, so both totals must reach 4
    /// * 500 = 2000 if no update is lost.
    /// </summary>
    public void Add() { lock (gate) locked++; Interlocked.Increment(ref Interlocked_); }
}

public static class Program
{
    static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);

    static string Describe(int i)
    {
        var sb = new StringBuilder();
        for (int k = 0; k < 3; k++) sb.Append(i * k).Append(',');
        return sb.ToString();
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var results = new int[16];
        // Each iteration writes its own index, so no lock is needed. Arguments cycle through 10 to
        // 15, giving 55, 89, 144, 233, 377, 610 and then 55 again.
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => results[i] = Fib(10 + i % 6));
        sb.AppendLine(string.Join(",", results));
        var counter = new Counter();
        // Select is lazy; ToArray is what starts the four tasks.
        var tasks = Enumerable.Range(0, 4).Select(_ => Task.Run(() => { for (int k = 0; k < 500; k++) counter.Add(); })).ToArray();
        Task.WaitAll(tasks);
        sb.AppendLine($"{counter.Locked} {counter.Interlocked_}");
        var texts = new ConcurrentDictionary<int, string>();
        Parallel.ForEach(Enumerable.Range(0, 20), i => texts[i] = Describe(i));
        // Sorting by key removes the dictionary's unspecified order. The 20 texts plus 19 spaces
        // come to 164 characters.
        sb.AppendLine(string.Join(" ", texts.OrderBy(kv => kv.Key).Select(kv => kv.Value)).Length + " " + texts[19]);
        var answer = Task.Run(() => Fib(15)).ContinueWith(t => t.Result * 2).Result;
        var thread = new Thread(() => results[0] = -Fib(12));
        thread.Start();
        // Join must come before the read of results[0], which then holds -144.
        thread.Join();
        sb.AppendLine($"{answer} {results[0]}");
        return sb.ToString();
    }
}
