/*
 * Passes six orders through a two-stage pipeline: a producer fills a bounded channel, one packer
 * turns each order into a shipment, and Flow collects the shipments. Each stage completes its
 * channel when done, which is what ends the next stage's loop. Flow then checks a parallel sum, a
 * cancelled delay and a shared lazy task, and Run blocks until all of it has finished.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;

public record Order(int Id, string Item, int Qty);
public record Shipped(int OrderId, string Box);

public sealed class Warehouse : IAsyncDisposable
{
    private readonly List<string> _log;
    public Warehouse(List<string> log) { _log = log; log.Add("open"); }
    public async ValueTask<Shipped> PackAsync(Order o)
    {
        await Task.Yield();
        return new Shipped(o.Id, o.Qty > 3 ? "crate" : "box");
    }
    public async ValueTask DisposeAsync() { await Task.Delay(1); _log.Add("closed"); }
}

public static class Program
{
    static async Task<string> Flow()
    {
        var log = new List<string>();
        // With room for two orders, WriteAsync waits while the channel is full, so the packer sets
        // the producer's pace. SingleReader is a promise that the lone packer keeps.
        var orders = Channel.CreateBounded<Order>(new BoundedChannelOptions(2) { SingleReader = true });
        var shipped = Channel.CreateUnbounded<Shipped>();
        var results = new List<string>();
        // Disposal is awaited at the end of the block, so "closed" is logged before log is joined
        // below.
        await using (var wh = new Warehouse(log))
        {
            var producer = Task.Run(async () =>
            {
                for (int i = 1; i <= 6; i++) await orders.Writer.WriteAsync(new Order(i, "item" + i % 3, i));
                orders.Writer.Complete();
            });
            var packer = Task.Run(async () =>
            {
                await foreach (var o in orders.Reader.ReadAllAsync()) await shipped.Writer.WriteAsync(await wh.PackAsync(o));
                shipped.Writer.Complete();
            });
            await foreach (var s in shipped.Reader.ReadAllAsync()) results.Add($"{s.OrderId}:{s.Box}");
            // Rethrows a failure from either task before the warehouse closes.
            await Task.WhenAll(producer, packer);
        }
        var sum = 0;
        await Parallel.ForEachAsync(Enumerable.Range(1, 10), new ParallelOptions { MaxDegreeOfParallelism = 3 }, async (i, ct) =>
        {
            await Task.Yield();
            // Up to three bodies run at once, so a plain += could lose updates; the sum is 55.
            Interlocked.Add(ref sum, i);
        });
        using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(20));
        string cancelled;
        try { await Task.Delay(10_000, cts.Token); cancelled = "no"; }
        catch (TaskCanceledException e) { cancelled = $"yes {e.CancellationToken == cts.Token}"; }
        var lazy = new Lazy<Task<int>>(async () => { await Task.Yield(); return 7; });
        // Both awaits share the one task held by lazy, so its body runs once and the result is 14.
        return $"{string.Join(" ", results)} | {string.Join(",", log)} | {sum} | {cancelled} | {await lazy.Value + await lazy.Value}";
    }

    public static string Run() => Flow().GetAwaiter().GetResult();
}
