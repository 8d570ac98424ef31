/*
 * Has eight threads update shared fields, a static and array elements, then returns the totals as
 * text. Lost updates would show as totals below the fixed expected counts.
 */
using System;
using System.Threading;
using System.Threading.Tasks;

public class Scoreboard
{
    public int Score;
    public long Ticks;
    public static int Global;
    public int[] PerLane = new int[4];
}

public static class Program
{
    const int Workers = 8, Steps = 10000;

    public static string Run()
    {
        var board = new Scoreboard();
        var threads = new Thread[Workers];
        for (int w = 0; w < Workers; w++)
        {
            // Declared inside the loop so that each closure keeps its own lane. Workers 0 and 4
            // share lane 0, so every lane is contended and ends at 20000.
            int lane = w % 4;
            threads[w] = new Thread(() =>
            {
                for (int i = 0; i < Steps; i++)
                {
                    // a compare-and-swap loop over a plain read: host atomics and interpreted reads see one location
                    int seen, next;
                    do { seen = Volatile.Read(ref board.Score); next = seen + 1; }
                    while (Interlocked.CompareExchange(ref board.Score, next, seen) != seen);
                    long t;
                    do { t = board.Ticks; } while (Interlocked.CompareExchange(ref board.Ticks, t + 2, t) != t);
                    int g;
                    do { g = Scoreboard.Global; } while (Interlocked.CompareExchange(ref Scoreboard.Global, g + 1, g) != g);
                    Interlocked.Increment(ref board.PerLane[lane]);
                }
            });
        }
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        int total = Scoreboard.Global;
        // The static outlives this call, so it is cleared for the next run in the same process.
        Scoreboard.Global = 0;
        Volatile.Write(ref board.Score, Volatile.Read(ref board.Score) + 1);
        // The holes are evaluated left to right: Score reads 80001, Exchange returns 80001 and
        // stores 0, and the last read gives 0.
        return $"{board.Score} {board.Ticks} {total} {string.Join(",", board.PerLane)} {Interlocked.Exchange(ref board.Score, 0)} {board.Score}";
    }
}
