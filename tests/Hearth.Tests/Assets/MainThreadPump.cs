using System.Diagnostics;
using Hearth.Async;

namespace Hearth.Tests.Assets;

/// <summary>Runs the main-thread queue on the test thread until a condition holds (bounded, so a fault fails instead of hanging).</summary>
public static class MainThreadPump
{
    public static void DrainUntil(Func<bool> condition, int timeoutMs = 10_000)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("The condition did not hold in time.");
            if (MainThread.Drain() == 0) Thread.Sleep(1);
        }
    }

    /// <summary>Waits, without draining, until a condition holds; for flags that must change off the main thread.</summary>
    public static void SpinUntil(Func<bool> condition, int timeoutMs = 10_000)
    {
        if (!SpinWait.SpinUntil(condition, timeoutMs)) throw new TimeoutException("The condition did not hold in time.");
    }
}
