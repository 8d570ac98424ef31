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

    /// <summary>One unload cycle: closes the units that waited a whole cycle, then marks the rest to close at the next.</summary>
    public static void AutoAddToTrueUnLoadPool()
    {
        var closing = TrueUnLoadPool.Values.ToList();
        TrueUnLoadPool.Clear();
        foreach (var unit in closing)
        {
            PreUnLoadPool.Remove(unit.PoolKey);
            unit.UnLoad();
        }
        foreach (var (key, unit) in PreUnLoadPool) TrueUnLoadPool[key] = unit;
    }

    /// <summary>Puts a unit whose last user left into the pre-unload pool.</summary>
    public static void AddPreUnLoadPool(LoadBase loadBase)
    {
        string key = loadBase.PoolKey;
        if (PreUnLoadPool.TryGetValue(key, out var pooled))
        {
            if (ReferenceEquals(pooled, loadBase)) return; // counted out again below zero: already waiting
            // Another unit of the same package and file (left over from an earlier initialization,
            // or a second manifest entry for the file) is unused: close it now instead of colliding.
            TrueUnLoadPool.Remove(key);
            pooled.UnLoad();
        }
        PreUnLoadPool[key] = loadBase;
    }

    /// <summary>Takes a unit out of both unload pools.</summary>
    public static void SubPreUnLoadPool(LoadBase loadBase)
    {
        string key = loadBase.PoolKey;
        if (PreUnLoadPool.TryGetValue(key, out var pooled) && ReferenceEquals(pooled, loadBase)) PreUnLoadPool.Remove(key);
        if (TrueUnLoadPool.TryGetValue(key, out pooled) && ReferenceEquals(pooled, loadBase)) TrueUnLoadPool.Remove(key);
    }

    /// <summary>Closes every pooled unit now; units still counted stay open.</summary>
    public static void ForceUnLoadAll()
    {
        TrueUnLoadPool.Clear();
        var closing = PreUnLoadPool.Values.ToList();
        PreUnLoadPool.Clear();
        foreach (var unit in closing) unit.UnLoad();
    }
}
