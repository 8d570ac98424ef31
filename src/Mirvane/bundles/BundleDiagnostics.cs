namespace Mirvane.Bundles;

/// <summary>
/// A read-only view of the bundle manager for a debug overlay: which bundles are open with how
/// many users, which wait in the unload pools, and which downloads run. A unit that is open with no
/// users and never enters a pool, or a count that only grows, is a leak.
/// </summary>
public static class BundleDiagnostics
{
    /// <summary>One open (or opening) bundle of a package and its reference count.</summary>
    public readonly record struct Unit(string Bundle, int RefCount, bool Loading);

    /// <summary>An initialized package: its live handles and its open units, busiest first.</summary>
    public sealed record Package(string Name, int Handles, IReadOnlyList<Unit> Units);

    /// <summary>Every initialized package, by name.</summary>
    public static IReadOnlyList<Package> Packages()
    {
        var packages = new List<Package>();
        foreach (var (name, info) in AssetComponent.BundleNameToRuntimeInfo.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // Several asset entries may name one bundle file: a bundle is counted once, by its unit.
            var units = new Dictionary<LoadBase, Unit>(ReferenceEqualityComparer.Instance);
            IEnumerable<LoadBase> all = info.LoadFileDic.Values.Cast<LoadBase>().Concat(info.LoadDependDic.Values).Concat(info.LoadGroupDic.Values);
            foreach (var unit in all)
                if (unit.State != LoadState.NoLoad || unit.RefCount != 0)
                    units[unit] = new Unit(unit.AssetBundleName, unit.RefCount, unit.State == LoadState.Loading);
            packages.Add(new Package(name, info.UnLoadHandler.Count,
                units.Values.OrderByDescending(u => u.RefCount).ThenBy(u => u.Bundle, StringComparer.Ordinal).ToList()));
        }
        return packages;
    }

    /// <summary>Bundles whose last user left: closed at the second unload cycle unless used again ("package/bundle").</summary>
    public static IReadOnlyList<string> PreUnloadPool() => AssetComponent.PreUnLoadPool.Keys.Order(StringComparer.Ordinal).ToList();

    /// <summary>Bundles to be closed at the next unload cycle ("package/bundle").</summary>
    public static IReadOnlyList<string> TrueUnloadPool() => AssetComponent.TrueUnLoadPool.Keys.Order(StringComparer.Ordinal).ToList();

    /// <summary>"package/file" of every download running now.</summary>
    public static IReadOnlyList<string> DownloadsInFlight() => UpdateRun.InFlight.ToList();
}
