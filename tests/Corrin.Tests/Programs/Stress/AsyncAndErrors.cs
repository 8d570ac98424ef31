/*
 * Runs async methods and exception paths to completion inside the synchronous Run and returns what
 * happened as text. Step is the common building block: it suspends once, then doubles its argument
 * or throws a QuestError. Quest adds filters, cleanup and the shared Log; later stages cover
 * lambdas, value tasks, a manually completed gate, joined failures and exceptions that cross
 * library calls. Run clears the static Log first and blocks on each task before it uses the
 * outcome.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Threading.Tasks;

// Async code and exceptions as game logic meets them: awaits inside try/catch/finally, awaits in
// catch and finally blocks, struct locals kept across awaits, async lambdas, ValueTask, tasks
// completed later by interpreted code, several failures joined by Task.WhenAll, exceptions whose
// members are interpreted overrides, and exceptions thrown by interpreted code that host code called.
public class QuestError : Exception
{
    public readonly int Stage;
    public QuestError(int stage) : base("stage " + stage) { Stage = stage; }
    /// <summary>
    /// The override extends the text given to the base constructor, so stage 9 reads "quest failed
    /// at stage 9" even through an Exception reference.
    /// </summary>
    public override string Message => "quest failed at " + base.Message;
}

public class PlainError : Exception { public PlainError(string m, Exception? inner = null) : base(m, inner) { } }

public struct Progress { public int Done; public int Total; public override string ToString() => $"{Done}/{Total}"; }

public class Broken { public override string ToString() => throw new InvalidOperationException("no text"); }

public static class Program
{
    static readonly List<string> Log = new();

    static async Task<int> Step(int n)
    {
        await Task.Yield();
        // The sign carries the failure: Step(-3) throws with Stage 3, while Step(0) completes and
        // returns 0.
        if (n < 0) throw new QuestError(-n);
        return n * 2;
    }

    static async Task<string> Quest(int fail)
    {
        var p = new Progress { Total = 4 };
        try
        {
            for (int i = 1; i <= 4; i++)
            {
                // p.Done is read before the await and written after it, so both the old value and
                // the struct must survive the suspension. A fail value of 0 matches no step, so
                // that run reaches 4/4.
                p.Done += await Step(i == fail ? -i : i) > 0 ? 1 : 0;
                Log.Add("at " + p);
            }
            return "done " + p;
        }
        catch (QuestError e) when (e.Stage > 1)
        {
            // This await must finish before the lines below run, so "caught 3" is logged ahead of
            // "cleanup 2".
            await Step(0);
            Log.Add("caught " + e.Stage);
            return "failed " + p + " " + e.Message;
        }
        finally
        {
            // The returned or thrown outcome is held until this await completes, so callers see
            // the cleanup entry in Log once they have the result.
            await Task.Yield();
            Log.Add("cleanup " + p.Done);
        }
    }

    /// <summary>
    /// The synchronous path returns v with no suspension; the other path returns v + 1, so 5 gives
    /// 5 and 6, and their sum is 11.
    /// </summary>
    static async ValueTask<int> Cached(bool sync, int v) { if (sync) return v; await Task.Yield(); return v + 1; }

    static async Task Chain(TaskCompletionSource<int> gate, List<int> seen)
    {
        seen.Add(await gate.Task);
        // The gate is already complete here, so the second await yields the same 41 again and 42
        // is added.
        seen.Add(await gate.Task + 1);
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        Log.Clear();
        foreach (var fail in new[] { 0, 3, 1 })
        {
            try { sb.Append(Quest(fail).GetAwaiter().GetResult()).Append(" | "); }
            catch (QuestError e) { sb.Append("escaped " + e.Stage + " " + e.Message + " | "); }
        }
        sb.AppendLine();
        sb.AppendLine("log " + string.Join(", ", Log));

        Func<int, Task<int>> lambda = async x => { await Task.Yield(); return x + await Step(x); };
        // WhenAll returns results in argument order whatever order the tasks finish in; each is x
        // + 2x, so the list is 3,6,9,12.
        var results = Task.WhenAll(Enumerable.Range(1, 4).Select(lambda)).GetAwaiter().GetResult();
        // A ValueTask may not be blocked on before it completes, so the suspending call goes
        // through AsTask.
        var vt = Cached(true, 5).Result + Cached(false, 5).AsTask().GetAwaiter().GetResult();
        var gate = new TaskCompletionSource<int>();
        var seen = new List<int>();
        var chained = Chain(gate, seen);
        // Chain has run up to its first await and the gate is still open, so this adds 0 before 41
        // and 42 arrive.
        seen.Add(chained.IsCompleted ? 1 : 0);
        gate.SetResult(41);
        chained.GetAwaiter().GetResult();
        sb.AppendLine($"tasks {string.Join(",", results)} {vt} {string.Join(",", seen)} {chained.Status}");

        var all = Task.WhenAll(Step(-1), Step(2), Step(-3));
        // GetResult rethrows one exception, stage 1, while the task's own Exception keeps both
        // failures, stages 1 and 3.
        try { all.GetAwaiter().GetResult(); }
        catch (QuestError e) { sb.Append($"first {e.Stage} all {all.Exception!.InnerExceptions.Count} {string.Join(",", all.Exception.InnerExceptions.Select(x => ((QuestError)x).Stage))}"); }
        try { Task.WaitAll(Step(-5)); } catch (AggregateException e) { sb.Append($" aggregate {e.InnerExceptions.Count} {e.InnerException!.Message}"); }
        var faulted = Step(-6);
        // Wait throws an AggregateException, unlike GetResult; swallowing it leaves the task
        // faulted for the checks below.
        try { faulted.Wait(); } catch (AggregateException) { }
        sb.AppendLine($" faulted {faulted.IsFaulted} {faulted.Exception!.InnerException is QuestError}");

        var qe = new QuestError(9);
        qe.Data["zone"] = "cave";
        sb.AppendLine($"exception members {qe.Message} | {qe.Data["zone"]} | {qe.GetType().Name} | {qe is Exception} | {((Exception)qe).Message} | {qe.ToString().Split('\n')[0]} | {new PlainError("plain").ToString()} | {$"{qe}"} | {new PlainError("outer", qe).ToString().Replace("\n", " / ")}");

        var text = new StringBuilder();
        try { text.Append(string.Format("{0}", new Broken())); } catch (InvalidOperationException e) { text.Append("format threw " + e.Message); }
        try { text.Append(string.Join(",", new object[] { 1, new Broken() })); } catch (InvalidOperationException) { text.Append(" join threw"); }
        // Sorting three items must compare the 2 at some point, so the comparer throws. List.Sort
        // wraps that in an InvalidOperationException, and the two handlers record whether it
        // arrived wrapped or direct.
        try { new List<int> { 3, 1, 2 }.Sort((a, b) => a == 2 || b == 2 ? throw new QuestError(2) : a - b); }
        catch (InvalidOperationException e) { text.Append(" sort wrapped " + (e.InnerException as QuestError)?.Stage); }
        catch (QuestError e) { text.Append(" sort direct " + e.Stage); }
        // Select is lazy, so the throw happens inside ToList and reaches the handler unwrapped.
        try { var _ = new[] { 1, 2 }.Select(x => x == 2 ? throw new QuestError(7) : x).ToList(); } catch (QuestError e) { text.Append(" linq " + e.Stage); }
        try { var d = new Dictionary<string, int>(); d.Add("a", 1); d.Add("a", 2); } catch (ArgumentException e) { text.Append(" dup " + (e.Message.Contains("same key") ? "key" : e.Message)); }
        sb.AppendLine("through host " + text);
        return sb.ToString();
    }
}
