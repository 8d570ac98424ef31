/*
 * Checks that Loom takes actions from other threads and runs them on the main thread, in a drain
 * that happens once per frame. The constructor resets the static engine state, makes a headless
 * player, and initialises LifeCycleMgr before Loom. Tests then queue actions, with or without a
 * delay in seconds, step the player by fixed frames and compare what ran and when.
 */
using Mirvane.TestSupport;
using Hearth.Core;
using Hearth.Player;
using Hearth.Rendering;
using Mirvane.Core;
using Mirvane.Tests.Services;

namespace Mirvane.Tests.HotRuntime;

[Collection(HotRuntimeEngineCollection.Name)]
public sealed class LoomTests : IDisposable
{
    /// <summary>
    /// Frame length in seconds. A fixed step makes due times predictable: a 0.15 delay falls
    /// between two drains and so waits for the second.
    /// </summary>
    private const float Frame = 0.1f;
    private readonly EnginePlayer _player;

    public LoomTests()
    {
        Engine.Reset();
        _player = new EnginePlayer(new HeadlessBackend());
        LifeCycleMgr.Initialize();
        Loom.Initialize();
    }

    public void Dispose()
    {
        _player.Dispose();
        Engine.Reset();
    }

    [Fact]
    public void Work_queued_from_ten_threads_at_once_runs_on_the_main_thread_at_the_first_drain_it_is_due()
    {
        _player.RunFrames(3, Frame);
        float lastDrain = Time.time;                    // the base of every delay queued now
        int mainThread = Environment.CurrentManagedThreadId;
        var runs = new List<(int Thread, int Item, float Due, float At)>();
        float[] delays = [0f, 0.15f, 0.3f, 0.05f, 0.5f];
        // Releases the ten threads together, so that their queue calls overlap.
        using var start = new Barrier(10);
        var threads = Enumerable.Range(0, 10).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < delays.Length; i++)
            {
                // The loop variable is shared by the closures of all passes, so each action needs
                // its own copy.
                int item = i;
                float due = lastDrain + delays[i];
                if (i % 2 == 0) Loom.QueueOnMainThread(() => Record(t, item, due), delays[i]);
                else Loom.QueueOnMainThread(p => Record((int)p!, item, due), t, delays[i]);
            }
        })).ToList();
        threads.ForEach(th => th.Start());
        // All 50 actions are queued before the next frame starts, so lastDrain stays the right
        // base for their delays.
        threads.ForEach(th => th.Join());

        // The longest delay, 0.5, needs five drains; eight frames leave room to spare.
        _player.RunFrames(8, Frame);

        void Record(int thread, int item, float due)
        {
            // A failed assertion throws before the Add below, so it would also show as a missing
            // run in the count.
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            runs.Add((thread, item, due, Time.time));
        }

        Assert.Equal(10 * delays.Length, runs.Count);
        // Delay 0.15 gives 1.5 frames, rounded up to 2 drains, so it runs at lastDrain + 0.2.
        // Delay 0 is raised to 1 drain. Subtracting 1e-3 keeps float noise from turning 3.00001
        // into 4.
        foreach (var r in runs)
        {
            // The first drain after queueing whose frame time reaches the due time.
            int drains = Math.Max(1, (int)MathF.Ceiling((r.Due - lastDrain) / Frame - 1e-3f));
            Assert.True(MathF.Abs(lastDrain + drains * Frame - r.At) < 1e-4f, $"item {r.Item} of thread {r.Thread} ran at {r.At}, due {r.Due}");
        }
        // Later due times never run before earlier ones, and each thread's items keep their queue order among equals.
        Assert.Equal(runs.OrderBy(r => r.At).ToList(), runs);
        foreach (var perThread in runs.GroupBy(r => r.Thread))
            Assert.Equal(perThread.OrderBy(r => r.Due).ThenBy(r => r.Item).Select(r => r.Item), perThread.Select(r => r.Item));
    }

    [Fact]
    public void Work_queued_by_work_waits_for_the_next_drain_and_a_throwing_action_does_not_stop_the_rest()
    {
        var ran = new List<string>();
        Loom.QueueOnMainThread(() => { ran.Add("first@" + Time.frameCount); Loom.QueueOnMainThread(() => ran.Add("nested@" + Time.frameCount)); });
        Loom.QueueOnMainThread(() => throw new InvalidOperationException("boom"));
        Loom.QueueOnMainThread(() => ran.Add("after@" + Time.frameCount));
        using var capture = new LogCapture();

        _player.RunFrames(2, Frame);

        Assert.Equal(["first@1", "after@1", "nested@2"], ran);
        Assert.Equal("boom", Assert.Single(capture.Exceptions).Message);
    }

    [Fact]
    public void Deactivated_or_stopped_the_queue_keeps_its_work_until_the_drain_runs_again_once_per_frame()
    {
        var ran = new List<int>();
        Loom.Deactivate();
        Loom.QueueOnMainThread(() => ran.Add(1));
        Loom.QueueOnMainThread(() => ran.Add(2));
        _player.RunFrames(2, Frame);
        Assert.Empty(ran);

        Loom.Activate();
        _player.RunFrames(1, Frame);
        Assert.Equal([1, 2], ran);

        Loom.Stop();
        Loom.QueueOnMainThread(() => ran.Add(3));
        _player.RunFrames(2, Frame);
        Assert.Equal([1, 2], ran);

        // Starting again after Stop must keep the queue: item 3, queued while stopped, runs ahead
        // of item 4.
        Loom.Initialize();
        int drainsSeen = 0;
        Loom.QueueOnMainThread(() => ran.Add(4));
        LifeCycleMgr.Instance!.AddUpdateTask(() => drainsSeen++);
        _player.RunFrames(1, Frame);
        Assert.Equal([1, 2, 3, 4], ran);
        Assert.Equal(1, drainsSeen);
    }
}
