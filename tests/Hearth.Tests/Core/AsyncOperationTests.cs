using Hearth.Async;
using Hearth.Core;

namespace Hearth.Tests.Core;

[Collection(EngineStateCollection.Name)]
public sealed class AsyncOperationTests : EngineTest
{
    [Fact]
    public void Awaiting_a_completed_operation_continues_at_once()
    {
        var op = new AsyncOperation();
        op.Complete();
        var steps = new List<string>();

        async HTask AwaitIt()
        {
            steps.Add("before");
            await op;
            steps.Add("after");
        }

        var task = AwaitIt();
        steps.Add("returned");
        Assert.True(task.IsCompleted);
        Assert.Equal(["before", "after", "returned"], steps);
    }

    [Fact]
    public void A_continuation_registered_on_a_worker_resumes_on_the_main_thread_when_the_completion_is_delivered()
    {
        var op = new AsyncOperation();
        int mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        int resumedAtFrame = -1;

        var worker = new Thread(() => op.GetAwaiter().OnCompleted(() =>
        {
            resumedOn = Environment.CurrentManagedThreadId;
            resumedAtFrame = Time.frameCount;
        }));
        worker.Start();
        worker.Join();

        Frame();
        Assert.Null(resumedOn);
        // Operations finishing elsewhere deliver their completion through the main-thread queue.
        MainThread.Post(op.Complete);
        Assert.Null(resumedOn);
        Frame();
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(2, resumedAtFrame);
    }

    [Fact]
    public void A_failing_continuation_is_logged_and_the_other_awaiters_still_resume()
    {
        var op = new AsyncOperation();
        bool second = false;
        op.GetAwaiter().OnCompleted(() => throw new InvalidOperationException("continuation failed"));
        op.GetAwaiter().OnCompleted(() => second = true);

        Assert.False(op.GetAwaiter().IsCompleted);
        Assert.Throws<InvalidOperationException>(() => op.GetAwaiter().GetResult());
        op.Complete();
        Assert.True(second);
        Assert.True(op.GetAwaiter().IsCompleted);
        Assert.Contains(Log.Errors, e => e.Contains("continuation failed"));
    }
}
