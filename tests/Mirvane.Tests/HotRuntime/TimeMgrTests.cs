/*
 * Checks where and when a task from TimeMgr.Delay resumes: in the awaiting thread's context, on a
 * timer when there is none, or one frame later for a zero delay. The thread tests build their own
 * threads and join them before asserting, while the frame test runs a headless player.
 */
using System.Collections.Concurrent;
using Hearth.Async;
using Hearth.Core;
using Hearth.Player;
using Hearth.Rendering;
using Mirvane.Core;

namespace Mirvane.Tests.HotRuntime;

[Collection(HotRuntimeEngineCollection.Name)]
public class TimeMgrTests
{
    /// <summary>A one-thread context with its own queue, pumped by the thread that owns it (as the frame loop pumps the main thread's).</summary>
    private sealed class PumpedContext : SynchronizationContext
    {
        public readonly BlockingCollection<Action> Queue = new();
        /// <summary>
        /// Queues the callback instead of running it, so it runs on whichever thread takes it from
        /// the queue.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) => Queue.Add(() => d(state));
    }

    [Fact]
    public void A_delay_resumes_in_the_context_that_awaited_it()
    {
        int ownerId = -1, resumedOn = -1;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            // An exception that escaped a thread would end the process, so it is stored and
            // asserted after Join.
            try
            {
                var context = new PumpedContext();
                SynchronizationContext.SetSynchronizationContext(context);
                ownerId = Environment.CurrentManagedThreadId;
                // Run goes on synchronously up to its first await, with the context already set.
                // The loop then runs posted work until the task is done, or gives up after ten
                // seconds without any.
                var done = Run();
                while (!done.IsCompleted && context.Queue.TryTake(out var work, TimeSpan.FromSeconds(10))) work();
                done.ThrowIfFaulted();
            }
            catch (Exception e) { failure = e; }
        });

        async HTask Run()
        {
            await TimeMgr.Delay(5);
            resumedOn = Environment.CurrentManagedThreadId;
        }

        thread.Start();
        thread.Join();
        Assert.Null(failure);
        Assert.Equal(ownerId, resumedOn);
    }

    [Fact]
    public void A_delay_awaited_off_the_main_thread_without_a_context_completes_on_the_timer()
    {
        _ = MainThread.IsMainThread; // the main thread is fixed before our thread exists, so ours is not it
        HTask? task = null;
        var thread = new Thread(() => task = TimeMgr.Delay(20));
        var started = DateTime.UtcNow;
        thread.Start();
        thread.Join();

        using var finished = new ManualResetEventSlim();
        task!.OnCompleted(finished.Set);
        Assert.True(finished.Wait(TimeSpan.FromSeconds(10)));
        Assert.False(task.IsFaulted);
        // Allows 5 ms less than the requested 20, since timers and the system clock are coarse.
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromMilliseconds(15));
    }

    [Fact]
    public void A_bad_delay_fails_the_task()
    {
        var task = TimeMgr.Delay(-5);
        // The error is kept in the returned task; the call itself doesn't throw.
        Assert.True(task.IsFaulted);
        Assert.IsType<ArgumentOutOfRangeException>(task.Exception);
    }

    [Fact]
    public void A_zero_delay_loop_goes_on_once_a_frame_not_through_the_frames_spare_time()
    {
        Engine.Reset();
        try
        {
            using var player = new EnginePlayer(new HeadlessBackend());
            var frames = new List<int>();
            async HTask Loop()
            {
                // The limit of 50 stops a loop that resumes within the same frame from running on.
                while (frames.Count < 50)
                {
                    frames.Add(Time.frameCount);
                    await TimeMgr.Delay(0);
                }
            }
            // The first pass runs right here, before the player starts, which gives the entry for
            // frame 0.
            Loop().Forget();

            // A paced run spends the rest of each frame running posted work: a resume posted there would run at once.
            player.Run(frameLimit: 4, targetFrameRate: 20);

            Assert.Equal([0, 1, 2, 3, 4], frames);
        }
        finally
        {
            Engine.Reset();
        }
    }
}
