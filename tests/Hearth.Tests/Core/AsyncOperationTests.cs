/*
 * Checks when and on which thread code awaiting an AsyncOperation resumes. An operation that is
 * already complete does not suspend its awaiter; otherwise continuations are stored and run when
 * Complete is called. Work that ends on another thread posts its completion to the MainThread
 * queue, which a frame drains, so these tests call Frame to let awaiters continue.
 */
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
        // "after" comes before "returned" because the await never suspended: the whole method ran
        // inside the AwaitIt call.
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
        // Joining makes sure the continuation is registered before the first frame runs, so the
        // null check below does not depend on thread timing.
        worker.Join();

        Frame();
        Assert.Null(resumedOn);
        // Operations finishing elsewhere deliver their completion through the main-thread queue.
        MainThread.Post(op.Complete);
        Assert.Null(resumedOn);
        Frame();
        Assert.Equal(mainThread, resumedOn);
        // The first Frame call had no completion to deliver; the second drained the posted one, so
        // the continuation read frame 2.
        Assert.Equal(2, resumedAtFrame);
    }

    [Fact]
    public void A_failing_continuation_is_logged_and_the_other_awaiters_still_resume()
    {
        var op = new AsyncOperation();
        bool second = false;
        // The throwing continuation is registered first, so the second one can run only if its
        // exception is contained.
        op.GetAwaiter().OnCompleted(() => throw new InvalidOperationException("continuation failed"));
        op.GetAwaiter().OnCompleted(() => second = true);

        Assert.False(op.GetAwaiter().IsCompleted);
        // Asking for the result too early throws instead of blocking until completion.
        Assert.Throws<InvalidOperationException>(() => op.GetAwaiter().GetResult());
        op.Complete();
        Assert.True(second);
        Assert.True(op.GetAwaiter().IsCompleted);
        Assert.Contains(Log.Errors, e => e.Contains("continuation failed"));
    }
    [Fact]
    public void Awaiting_a_web_request_waits_for_the_completion_on_the_main_thread_not_for_the_transfer()
    {
        var file = Path.Combine(TempDir, "payload.txt");
        File.WriteAllText(file, "hello");
        using var request = Hearth.Net.WebRequest.Get(file);
        var op = request.SendWebRequest();
        string? text = null;

        async HTask Read()
        {
            await op;
            text = request.downloadHandler.text;
        }

        var task = Read();
        // Sleeping here instead of stepping frames lets the transfer finish while its completion
        // stays queued. The ten-second limit turns a stuck transfer into a failed assertion rather
        // than a hang.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!op.isDone && DateTime.UtcNow < deadline) Thread.Sleep(1);
        Assert.True(op.isDone);          // the transfer has ended on a worker
        Assert.False(task.IsCompleted);  // but the completion is delivered by the frame loop
        Frame();
        Assert.True(task.IsCompleted);
        Assert.Equal("hello", text);
    }
}
