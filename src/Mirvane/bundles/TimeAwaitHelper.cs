using Hearth.Async;

namespace Mirvane.Bundles;

/// <summary>Waits on frame time as it passes through <see cref="AssetComponent.Update()"/>.</summary>
public static class TimeAwaitHelper
{
    /// <summary>Finished waits kept for reuse.</summary>
    public static readonly Queue<TimerAwait> TimerFactoryQueue = new();

    /// <summary>A task that completes once <paramref name="time"/> seconds of frame time have passed; 0 or less completes at the next tick.</summary>
    public static HTask AwaitTime(float time)
    {
        if (!TimerFactoryQueue.TryDequeue(out var timer)) timer = new TimerAwait();
        var task = new HTask();
        timer.Init(time, task);
        return task;
    }
}
