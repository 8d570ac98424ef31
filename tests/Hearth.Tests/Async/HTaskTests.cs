/*
 * Checks how HTask completes, resumes its awaiters and reports failures. The async helpers wait on
 * tasks that a test completes by hand, so each continuation runs at a known point on the test
 * thread. Failures that nobody awaits are collected through the static HTask.UnobservedException
 * event, which each test leaves again in a finally block so that its handler does not outlive it.
 */
using Hearth.Async;

namespace Hearth.Tests.Async;

public class HTaskTests
{
    /// <summary>
    /// Awaits a before it looks at b, so both must be complete before the sum is.
    /// </summary>
    private static async HTask<int> AddAfter(HTask<int> a, HTask<int> b) => await a + await b;

    [Fact]
    public void Completing_resumes_awaiter_inside_the_completing_call()
    {
        var a = new HTask<int>();
        var b = new HTask<int>();
        var sum = AddAfter(a, b);
        Assert.False(sum.IsCompleted);
        a.SetResult(2);
        Assert.False(sum.IsCompleted);
        b.SetResult(40);
        Assert.True(sum.IsCompleted);
        Assert.Equal(42, sum.Result);
    }

    [Fact]
    public void Completing_twice_is_an_error()
    {
        var t = new HTask();
        t.SetResult();
        Assert.Throws<InvalidOperationException>(() => t.SetResult());
        // The Try form returns false on a completed task where SetResult throws.
        Assert.False(t.TrySetException(new Exception("late")));
    }

    private static async HTask FailAfter(HTask gate)
    {
        await gate;
        throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Failure_of_an_unawaited_task_reaches_the_process_wide_handler_and_awaited_one_rethrows()
    {
        var seen = new List<Exception>();
        Action<Exception> handler = seen.Add;
        HTask.UnobservedException += handler;
        try
        {
            var gate = new HTask();
            FailAfter(gate).Forget();
            gate.SetResult();
            // No drain is needed here: the failure is reported inside gate.SetResult, which
            // resumes FailAfter.
            Assert.Single(seen, e => e.Message == "boom");

            var gate2 = new HTask();
            var awaited = Wrap(FailAfter(gate2));
            gate2.SetResult();
            Assert.Equal("caught boom", awaited.Result);
            // Still one entry, since the awaited failure went to Wrap and not to the handler.
            Assert.Single(seen);
        }
        finally { HTask.UnobservedException -= handler; }

        static async HTask<string> Wrap(HTask inner)
        {
            try { await inner; return "no"; }
            catch (InvalidOperationException e) { return "caught " + e.Message; }
        }
    }

    private static async HTask FailAtOnce(string why)
    {
        // Awaiting a finished task goes straight on, so the throw happens before the caller has
        // the task.
        await HTask.CompletedTask;
        throw new InvalidOperationException(why);
    }

    private static async HTask<string> Catch(HTask inner)
    {
        try { await inner; return "no"; }
        catch (InvalidOperationException e) { return "caught " + e.Message; }
    }

    // A method that fails before it has returned its task has a caller that may still await it: the
    // failure goes to that caller only. Forgotten, or left lying until the next main-thread drain, it
    // is reported once.
    [Fact]
    public void A_failure_before_the_task_was_returned_is_reported_once_and_only_when_nobody_takes_it()
    {
        var seen = new List<string>();
        Action<Exception> handler = e => seen.Add(e.Message);
        HTask.UnobservedException += handler;
        MainThread.Bind();
        try
        {
            Assert.Equal("caught awaited", Catch(FailAtOnce("awaited")).Result);
            FailAtOnce("forgotten").Forget();
            // Neither awaited nor forgotten, so this one is reported only by the drain below,
            // after "forgotten".
            _ = FailAtOnce("dropped");
            MainThread.Drain();
            // A second drain shows that the dropped failure is not reported again.
            MainThread.Drain();
            Assert.Equal(new[] { "forgotten", "dropped" }, seen);
        }
        finally { HTask.UnobservedException -= handler; }
    }
}
