/*
 * Drives async methods with a hand-written awaitable. Awaiting Next always suspends, and
 * OnCompleted puts the continuation into the Frames queue. Run calls Tick until the queue is
 * empty, which moves every waiting Walk forward by one step. Walk records its progress in the
 * shared Log, which Run prints and clears once per frame.
 */
using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Text;
using System.Threading.Tasks;

// A frame-style awaitable written in interpreted code: continuations wait until Tick() runs them.
public sealed class Frames
{
    private readonly List<Action> waiting = new();
    public int Pending => waiting.Count;
    public NextFrame Next() => new(this);
    internal void Enqueue(Action a) => waiting.Add(a);
    public void Tick()
    {
        // The queue is copied and cleared first because a resumed method may enqueue its next wait
        // while the loop runs; that wait belongs to the next Tick.
        var now = waiting.ToArray();
        waiting.Clear();
        foreach (var a in now) a();
    }
}

public readonly struct NextFrame
{
    private readonly Frames frames;
    public NextFrame(Frames f) { frames = f; }
    public Awaiter GetAwaiter() => new(frames);

    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly Frames frames;
        public Awaiter(Frames f) { frames = f; }
        public bool IsCompleted => false;
        public void OnCompleted(Action continuation) => frames.Enqueue(continuation);
        /// <summary>
        /// Read on resumption, so it counts the waits already queued for the next tick. In frame 0,
        /// a sees 0 and then queues again, so b sees 1.
        /// </summary>
        public int GetResult() => frames.Pending;
    }
}

public static class Program
{
    static readonly StringBuilder Log = new();

    static async Task<int> Walk(Frames frames, string name, int steps)
    {
        int total = 0;
        for (int i = 0; i < steps; i++)
        {
            Log.Append($"[{name}{i}]");
            // Each step adds that count plus one: a totals 1 + 1 = 2, and b totals 2 + 1 + 1 = 4.
            total += await frames.Next() + 1;
        }
        Log.Append($"[{name} done]");
        return total;
    }

    public static string Run()
    {
        var frames = new Frames();
        var a = Walk(frames, "a", 2);
        var b = Walk(frames, "b", 3);
        var sb = new StringBuilder();
        // Both walks have already run to their first await, so frame 0 starts with two pending and
        // its log includes [a0][b0].
        for (int frame = 0; frames.Pending > 0; frame++)
        {
            sb.Append($"frame {frame}: pending {frames.Pending} ");
            frames.Tick();
            sb.AppendLine(Log.ToString());
            Log.Clear();
        }
        sb.AppendLine($"{a.Status} {a.Result} {b.Status} {b.Result}");
        return sb.ToString();
    }
}
