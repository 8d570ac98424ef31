/*
 * Runs async methods whose awaited tasks are already complete, so they finish without suspending
 * and Run can read results directly. Chain feeds Add and Half, while Guarded and Run observe a
 * failure from Fail in different ways. Add and Guarded write to the shared Log, whose text shows
 * the execution order.
 */
using System;
using System.Collections.Generic;
using System.Text;
using System.Threading.Tasks;

public static class Program
{
    static readonly StringBuilder Log = new();

    static async Task<int> Add(int a, int b)
    {
        Log.Append($"[add {a}+{b}]");
        await Task.CompletedTask;
        var r = await Task.FromResult(a + b);
        return r;
    }

    static async Task<string> Chain()
    {
        int total = 0;
        // The running total is also an argument, so it goes 0, 1, 4, 11, and Half then gives 5 by
        // integer division.
        for (int i = 0; i < 4; i++) total += await Add(total, i);
        var vt = await Half(total);
        return $"total {total} half {vt}";
    }

    static async ValueTask<int> Half(int n) { await new ValueTask<int>(n); return n / 2; }

    static async Task Fail(string message)
    {
        await Task.CompletedTask;
        throw new InvalidOperationException(message);
    }

    static async Task<string> Guarded()
    {
        try { await Fail("boom"); return "no"; }
        catch (InvalidOperationException e) { return "caught " + e.Message; }
        finally { Log.Append("[finally]"); }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        sb.AppendLine(Chain().Result);
        sb.AppendLine(Guarded().GetAwaiter().GetResult());
        var failing = Fail("direct");
        // The exception is stored in the task as an AggregateException, hence the step through
        // InnerException.
        sb.AppendLine($"{failing.IsFaulted} {failing.Exception!.InnerException!.Message}");
        var all = Task.WhenAll(Add(1, 1), Add(2, 2), Task.FromResult(10));
        // Results follow argument order: 2,4,10.
        sb.AppendLine(string.Join(",", all.Result));
        sb.AppendLine(Log.ToString());
        // Log is static, so clearing it lets another Run start empty.
        Log.Clear();
        return sb.ToString();
    }
}
