namespace Mirvane.Bundles;

/// <summary>
/// The unload pools of one package, keyed by bundle file name. A finished unit whose last user
/// left waits in <see cref="Pre"/>; after one unload cycle it is also in <see cref="True"/>, and the
/// next cycle closes it, unless it is counted in again before then.
/// </summary>
internal sealed class UnloadPools
{
    public readonly Dictionary<string, LoadBase> Pre = new(StringComparer.Ordinal);
    public readonly Dictionary<string, LoadBase> True = new(StringComparer.Ordinal);

    public bool IsEmpty => Pre.Count == 0;

    /// <summary>Puts a unit whose last user left into the pre-unload pool; a unit already there stays as it is.</summary>
    public void Add(LoadBase unit)
    {
        string key = unit.AssetBundleName;
        if (Pre.TryGetValue(key, out var pooled))
        {
            if (ReferenceEquals(pooled, unit)) return;
            // Another unused unit of the same file (a second manifest entry naming it) is closed
            // now instead of colliding.
            True.Remove(key);
            pooled.UnLoad();
        }
        Pre[key] = unit;
    }

    /// <summary>Takes a unit out of both pools.</summary>
    public void Remove(LoadBase unit)
    {
        string key = unit.AssetBundleName;
        if (Pre.TryGetValue(key, out var pooled) && ReferenceEquals(pooled, unit)) Pre.Remove(key);
        if (True.TryGetValue(key, out pooled) && ReferenceEquals(pooled, unit)) True.Remove(key);
    }

    /// <summary>One unload cycle: closes the units that waited a whole cycle, then marks the rest to close at the next.</summary>
    public void Cycle()
    {
        if (Pre.Count == 0) return;
        var closing = True.Values.ToList();
        True.Clear();
        foreach (var unit in closing)
        {
            Pre.Remove(unit.AssetBundleName);
            unit.UnLoad();
        }
        foreach (var (key, unit) in Pre) True[key] = unit;
    }

    /// <summary>Closes every pooled unit now.</summary>
    public void CloseAll()
    {
        if (Pre.Count == 0) return;
        True.Clear();
        var closing = Pre.Values.ToList();
        Pre.Clear();
        foreach (var unit in closing) unit.UnLoad();
    }
}
