/*
 * Suspends an async iterator halfway and checks that completing its gate lets the consumer finish.
 * Consume pulls values from Produce until the gate blocks it, and Run compares the consumer's
 * state before and after releasing it.
 */
using System;
using System.Collections.Generic;
using System.Text;
using System.Threading.Tasks;

public static class Program
{
    static async IAsyncEnumerable<int> Produce(int n, TaskCompletionSource gate)
    {
        for (int i = 0; i < n; i++)
        {
            if (i == 2) await gate.Task;
            yield return i * i;
        }
    }

    static async Task<string> Consume(IAsyncEnumerable<int> source)
    {
        var sb = new StringBuilder();
        await foreach (var v in source) sb.Append(v).Append(' ');
        return sb.ToString();
    }

    public static string Run()
    {
        var gate = new TaskCompletionSource();
        var consumer = Consume(Produce(5, gate));
        var before = consumer.IsCompleted;
        // Without a synchronization context the continuation runs inside this call, so the result
        // is "False True 0 1 4 9 16 ".
        gate.SetResult();
        return $"{before} {consumer.IsCompleted} {consumer.Result}";
    }
}
