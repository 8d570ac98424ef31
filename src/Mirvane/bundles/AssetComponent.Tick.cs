using Hearth.Core;

namespace Mirvane.Bundles;

public static partial class AssetComponent
{
    /// <summary>The tick, with the engine's frame time; call once per frame.</summary>
    public static void Update() => Update(Time.deltaTime);

    /// <summary>
    /// The tick: counts timed waits down, runs the unload cycle every 5 seconds of frame time (once
    /// per tick at most; the excess is dropped) and calls the download engine's callback.
    /// </summary>
    public static void Update(float deltaTime)
    {
        int pending = TimerAwaitQueue.Count;
        for (int i = 0; i < pending && TimerAwaitQueue.TryDequeue(out var timer); i++)
        {
            if (!timer.CalcSubTime(deltaTime)) TimerAwaitQueue.Enqueue(timer);
        }

        _timer += deltaTime;
        if (_timer >= _unLoadCirculateTime)
        {
            _timer = 0;
            AutoAddToTrueUnLoadPool();
        }

        DownLoadAction?.Invoke(deltaTime);
    }

    /// <summary>One unload cycle over every package: closes the units that waited a whole cycle, then marks the rest to close at the next.</summary>
    public static void AutoAddToTrueUnLoadPool()
    {
        foreach (var info in BundleNameToRuntimeInfo.Values) info.Pools.Cycle();
    }

    /// <summary>Puts a unit whose last user left into its package's pre-unload pool.</summary>
    public static void AddPreUnLoadPool(LoadBase loadBase) => loadBase.Store?.Release(loadBase);

    /// <summary>Takes a unit out of its package's unload pools.</summary>
    public static void SubPreUnLoadPool(LoadBase loadBase) => loadBase.Store?.Pools.Remove(loadBase);

    /// <summary>Closes every pooled unit of every package now; units still counted stay open.</summary>
    public static void ForceUnLoadAll()
    {
        foreach (var info in BundleNameToRuntimeInfo.Values) info.Pools.CloseAll();
    }
}
