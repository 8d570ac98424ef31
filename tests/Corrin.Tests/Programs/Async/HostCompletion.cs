/*
 * Suspends async methods on TaskCompletionSource objects that Run completes by hand, covering
 * success, failure and cancellation. Pipeline waits for WaitFor and then for a second signal, so
 * each completion moves it one stage further. Run prints task state and the shared Log between
 * signals, which relies on continuations running inside the SetResult calls.
 */
using System;
using System.Collections.Generic;
using System.Text;
using System.Threading.Tasks;

public static class Program
{
    static readonly StringBuilder Log = new();

    static async Task<int> WaitFor(Task<int> signal, string name)
    {
        Log.Append($"[{name} waits]");
        var v = await signal;                       // suspends: the task is not complete yet
        Log.Append($"[{name} resumed with {v}]");
        return v * 2;
    }

    static async Task<string> Pipeline(TaskCompletionSource<int> first, TaskCompletionSource<string> second)
    {
        var a = await WaitFor(first.Task, "one");
        var b = await second.Task;
        return $"{a}:{b}";
    }

    static async Task Throwing(Task gate)
    {
        await gate;
        throw new ArgumentException("after gate");
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var first = new TaskCompletionSource<int>();
        var second = new TaskCompletionSource<string>();
        var pipeline = Pipeline(first, second);
        sb.AppendLine($"started {pipeline.IsCompleted} {Log}");
        first.SetResult(21);                        // the host completes it; the continuation runs here
        // WaitFor has returned 42, but Pipeline is now held by the second signal, so IsCompleted
        // is still False.
        sb.AppendLine($"after first {pipeline.IsCompleted} {Log}");
        second.SetResult("done");
        // Both signals have arrived, so the result is 42:done.
        sb.AppendLine($"after second {pipeline.Status} {pipeline.Result}");

        var gate = new TaskCompletionSource();
        var throwing = Throwing(gate.Task);
        gate.SetResult();
        // The throw after the await does not escape SetResult; it is stored in the task, which
        // becomes Faulted.
        sb.AppendLine($"{throwing.Status} {throwing.Exception?.InnerException?.GetType().Name} {throwing.Exception?.InnerException?.Message}");

        var cancelled = new TaskCompletionSource<int>();
        var waiting = WaitFor(cancelled.Task, "two");
        cancelled.SetCanceled();
        // Awaiting a cancelled task throws an OperationCanceledException, which makes the async
        // method's own task Canceled rather than Faulted. The "resumed" entry is not logged.
        sb.AppendLine($"{waiting.Status} {waiting.IsCanceled}");
        Log.Clear();
        return sb.ToString();
    }
}
