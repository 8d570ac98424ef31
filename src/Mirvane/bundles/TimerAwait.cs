using Hearth.Async;

namespace Mirvane.Bundles;

/// <summary>A pending wait on frame time, counted down by the bundle manager's tick.</summary>
public sealed class TimerAwait
{
    /// <summary>Seconds of frame time still to pass.</summary>
    public float remainingTime;

    /// <summary>The task completed when the time has passed.</summary>
    public HTask? tcs;

    /// <summary>Starts a wait of <paramref name="time"/> seconds that completes <paramref name="task"/>.</summary>
    public void Init(float time, HTask task)
    {
        remainingTime = time;
        tcs = task;
        AssetComponent.TimerAwaitQueue.Enqueue(this);
    }

    /// <summary>Counts <paramref name="time"/> off; true (and the task completed, the object recycled) once the wait is over.</summary>
    public bool CalcSubTime(float time)
    {
        remainingTime -= time;
        if (remainingTime > 0) return false;
        var task = tcs;
        tcs = null;
        remainingTime = 0;
        // Recycled before the awaiter resumes: a wait it starts at once may reuse this very object.
        TimeAwaitHelper.TimerFactoryQueue.Enqueue(this);
        task?.TrySetResult();
        return true;
    }
}
