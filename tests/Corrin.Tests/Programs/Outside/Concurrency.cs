/*
 * Runs threads, tasks and shared collections in ways whose printed results do not depend on
 * scheduling. Bank guards its balances with one lock and counts successful transfers with
 * interlocked operations. Run then covers concurrent counting, thread-local values, a bounded
 * producer and consumer, and a semaphore limit, waiting for each group of workers before it reads
 * their results.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

public sealed class Bank
{
    /// <summary>
    /// Guards _accounts; _transfers stays outside the lock and is accessed through Interlocked.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, long> _accounts = new();
    private long _transfers;
    public long Transfers => Interlocked.Read(ref _transfers);
    public void Open(string name, long amount) { lock (_gate) _accounts[name] = amount; }
    public bool Transfer(string from, string to, long amount)
    {
        // The check and both updates share one lock, so no other thread can spend the same balance
        // or see a total with money in transit.
        lock (_gate)
        {
            if (_accounts[from] < amount) return false;
            _accounts[from] -= amount;
            _accounts[to] += amount;
        }
        Interlocked.Increment(ref _transfers);
        return true;
    }
    public long Total { get { lock (_gate) return _accounts.Values.Sum(); } }
}

public struct Counter { public int Hits; }

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var bank = new Bank();
        foreach (var n in new[] { "a", "b", "c", "d" }) bank.Open(n, 1000);
        var names = new[] { "a", "b", "c", "d" };
        Parallel.For(0, 400, i => bank.Transfer(names[i % 4], names[(i * 7 + 1) % 4], i % 13));
        sb.AppendLine($"total {bank.Total} transfers<=400 {bank.Transfers <= 400}");
        var words = new ConcurrentDictionary<string, int>();
        // The update delegate may run again under contention, so it must have no side effects.
        // Each of the ten keys ends at 100.
        Parallel.ForEach(Enumerable.Range(0, 1000), i => words.AddOrUpdate("w" + i % 10, 1, (_, v) => v + 1));
        sb.AppendLine(string.Join(",", words.OrderBy(kv => kv.Key).Select(kv => kv.Value)));
        var counters = new Counter[4];
        // The ref reaches the field inside the array element, not a copy. ToList creates the
        // threads once, so Start and Join act on the same four.
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() => { for (int i = 0; i < 1000; i++) Interlocked.Increment(ref counters[t].Hits); })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        sb.AppendLine(string.Join(" ", counters.Select(c => c.Hits)));
        // The factory runs once per thread: this thread holds 6 after the increment, while the
        // other sees a fresh 5.
        var local = new ThreadLocal<int>(() => 5);
        local.Value += 1;
        int seen = 0;
        var other = new Thread(() => seen = local.Value);
        other.Start();
        other.Join();
        sb.AppendLine($"{local.Value} {seen}");
        var queue = new BlockingCollection<int>(boundedCapacity: 4);
        // Add blocks while four items are waiting, and CompleteAdding is what lets the consuming
        // loop end. The sum of 1 to 20 is 210.
        var producer = Task.Run(() => { for (int i = 1; i <= 20; i++) queue.Add(i); queue.CompleteAdding(); });
        long sum = 0;
        foreach (var v in queue.GetConsumingEnumerable()) sum += v;
        producer.Wait();
        sb.AppendLine($"sum {sum}");
        using var sem = new SemaphoreSlim(2);
        int inside = 0, peak = 0;
        Task.WaitAll(Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            await sem.WaitAsync();
            // Raises peak by compare-and-swap: a lost race reads peak again and retries until it
            // is at least now. inside drops before the slot is released, so it cannot exceed 2.
            try { int now = Interlocked.Increment(ref inside); int p; while ((p = Volatile.Read(ref peak)) < now && Interlocked.CompareExchange(ref peak, now, p) != p) { } await Task.Delay(2); Interlocked.Decrement(ref inside); }
            finally { sem.Release(); }
        })).ToArray());
        sb.AppendLine($"peak<=2 {peak <= 2} {inside}");
        return sb.ToString();
    }
}
