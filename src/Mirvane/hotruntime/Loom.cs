using System.Collections.Concurrent;
using Hearth.Core;
using Hearth.Player;

namespace Mirvane.Core;

/// <summary>
/// Hands work from any thread to the main thread, optionally after a delay on the engine's frame clock. The
/// queue is drained once per frame by a task of the lifecycle manager.
/// </summary>
public static class Loom
{
    /// <summary>Queued work and the frame time from which it may run.</summary>
    public readonly struct DelayedQueueItem
    {
        /// <summary>Queues <paramref name="action"/> to run at the first drain whose frame time reaches <paramref name="time"/>.</summary>
        public DelayedQueueItem(float time, Action action)
        {
            Time = time;
            Action = action;
        }

        /// <summary>Due time, in seconds of scaled time since start-up.</summary>
        public float Time { get; }

        /// <summary>The work.</summary>
        public Action Action { get; }
    }

    private static Guid _updateTaskId;
    private static volatile bool _active;
    // Read by queueing threads without a lock: a stale value only shifts that item's base time.
    private static volatile float _curTime;

    /// <summary>Queued work, due or not, in queue order.</summary>
    public static readonly ConcurrentQueue<DelayedQueueItem> Delayed = new();

    /// <summary>Work due in the current drain (main thread only).</summary>
    public static readonly List<Action> CurActions = new(100);

    static Loom()
    {
        // After an engine reset the old drain's manager is gone; what was queued went with the old process state.
        Engine.Resetting += () =>
        {
            _updateTaskId = Guid.Empty;
            _active = false;
            _curTime = 0f;
            Delayed.Clear();
            CurActions.Clear();
        };
    }

    /// <summary>Registers the drain with the lifecycle manager (<see cref="LifeCycleMgr.Initialize"/> first) and activates it.</summary>
    public static void Initialize()
    {
        var manager = LifeCycleMgr.Instance ?? throw new InvalidOperationException("Loom needs the lifecycle manager: call LifeCycleMgr.Initialize() first.");
        _updateTaskId = manager.AddUpdateTask(Drain, static () => _active);
        Activate();
    }

    /// <summary>Lets the drain run.</summary>
    public static void Activate() => _active = true;

    /// <summary>Holds the drain: queued work waits until <see cref="Activate"/>.</summary>
    public static void Deactivate() => _active = false;

    /// <summary>Detaches the drain from the lifecycle manager; the queue keeps its items.</summary>
    public static void Stop() => LifeCycleMgr.Instance?.RemoveUpdateItem(_updateTaskId);

    /// <summary>Runs <paramref name="action"/> on the main thread at the next drain. Any thread.</summary>
    public static void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0f);

    /// <summary>Runs <paramref name="action"/> on the main thread at the first drain <paramref name="time"/> seconds after the last one. Any thread.</summary>
    public static void QueueOnMainThread(Action action, float time)
    {
        ArgumentNullException.ThrowIfNull(action);
        Delayed.Enqueue(new DelayedQueueItem(_curTime + time, action));
    }

    /// <summary>Runs <paramref name="action"/>(<paramref name="p"/>) on the main thread at the next drain. Any thread.</summary>
    public static void QueueOnMainThread(Action<object?> action, object? p) => QueueOnMainThread(action, p, 0f);

    /// <summary>Runs <paramref name="action"/>(<paramref name="p"/>) on the main thread, delayed as <see cref="QueueOnMainThread(Action, float)"/>. Any thread.</summary>
    public static void QueueOnMainThread(Action<object?> action, object? p, float time)
    {
        ArgumentNullException.ThrowIfNull(action);
        QueueOnMainThread(() => action(p), time);
    }

    // One pass over what is queued now: due work runs in queue order, the rest goes back to the end.
    private static void Drain()
    {
        _curTime = Time.time;
        int count = Delayed.Count;
        for (int i = 0; i < count; i++)
        {
            if (!Delayed.TryDequeue(out var item)) break;
            if (item.Time <= _curTime) CurActions.Add(item.Action);
            else Delayed.Enqueue(item);
        }
        foreach (var action in CurActions)
        {
            if (action == null) continue;
            try { action(); }
            catch (Exception e) { Hearth.Logging.Debug.LogException(e); }
        }
        CurActions.Clear();
    }
}
