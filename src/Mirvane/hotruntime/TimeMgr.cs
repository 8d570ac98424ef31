using Hearth.Async;

namespace Mirvane.Core;

/// <summary>The shell's delays for asynchronous code.</summary>
public static class TimeMgr
{
    /// <summary>
    /// A task that completes after <paramref name="delayInMs"/> milliseconds (or fails as the timer
    /// delay fails, e.g. for a negative delay other than -1). Its continuation runs where the caller
    /// awaited it: in the caller's synchronization context, or on the main thread when called there
    /// without one, otherwise on the timer's thread. A zero delay awaited on the main thread resumes
    /// when the next frame starts: a loop that waits with it goes on once a frame, not through the
    /// frame's spare time without end.
    /// </summary>
    public static HTask Delay(int delayInMs)
    {
        var task = new HTask();
        SynchronizationContext? resumeOn = SynchronizationContext.Current ?? (MainThread.IsMainThread ? MainThread.Context : null);
        if (delayInMs == 0 && resumeOn == MainThread.Context)
        {
            MainThread.PostNextFrame(task.SetResult);
            return task;
        }
        Task timer;
        try
        {
            timer = Task.Delay(delayInMs);
        }
        catch (Exception e)
        {
            task.SetException(e);
            return task;
        }
        timer.ContinueWith(done =>
        {
            void Complete()
            {
                if (done.Exception != null) task.TrySetException(done.Exception.InnerException ?? done.Exception);
                else task.TrySetResult();
            }
            if (resumeOn != null) resumeOn.Post(_ => Complete(), null);
            else Complete();
        }, TaskContinuationOptions.ExecuteSynchronously);
        return task;
    }
}
