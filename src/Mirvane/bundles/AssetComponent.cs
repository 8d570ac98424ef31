using Mirvane.Core;
using Hearth.Async;

namespace Mirvane.Bundles;

/// <summary>
/// The bundle manager's entry points: package initialization, loading of assets, scenes and shaders,
/// releases, the unload pools and the per-frame tick. All state is class-wide and lives for the process.
/// </summary>
public static partial class AssetComponent
{
    /// <summary>Every initialized package by name.</summary>
    public static readonly Dictionary<string, BundleRuntimeInfo> BundleNameToRuntimeInfo = new(StringComparer.Ordinal);

    private static float _timer;

    /// <summary>The download engine's per-frame callback, given the frame time; none when no download runs.</summary>
    public static Action<float>? DownLoadAction;

    /// <summary>Pending timed waits.</summary>
    public static readonly Queue<TimerAwait> TimerAwaitQueue = new();

    private static float _unLoadCirculateTime = 5f;

    /// <summary>
    /// Units whose last user has left, of every package, keyed "package/bundle file". A snapshot:
    /// the pools themselves belong to each package's store.
    /// </summary>
    public static Dictionary<string, LoadBase> PreUnLoadPool => PoolSnapshot(pools => pools.Pre);

    /// <summary>Pooled units that have already been through one unload cycle, closed at the next; a snapshot keyed as <see cref="PreUnLoadPool"/>.</summary>
    public static Dictionary<string, LoadBase> TrueUnLoadPool => PoolSnapshot(pools => pools.True);

    private static Dictionary<string, LoadBase> PoolSnapshot(Func<UnloadPools, Dictionary<string, LoadBase>> pool)
    {
        var all = new Dictionary<string, LoadBase>(StringComparer.Ordinal);
        foreach (var info in BundleNameToRuntimeInfo.Values)
            foreach (var (bundle, unit) in pool(info.Pools)) all[info.Name + "/" + bundle] = unit;
        return all;
    }

    internal static float Timer => _timer;

    // An engine reset closes every open bundle; forget the packages, pools and waits that refer to
    // them, so the next initialization starts clean instead of handing out closed bundles.
    static AssetComponent() => Hearth.Player.Engine.Resetting += ResetForTests;

    /// <summary>
    /// Where a package file is read from: in Local mode the shipped folder; otherwise the downloaded
    /// copy under the hot-fix folder (as a "file://" URL) when it exists, else the shipped folder.
    /// </summary>
    public static string BundleFileExistPath(string bundlePackageName, string fileName) =>
        BundleRuntimeInfo.Locate(bundlePackageName, fileName);

    /// <summary>The registered package, or none (no message). A null name names no package.</summary>
    internal static BundleRuntimeInfo? FindPackage(string? bundlePackageName) =>
        bundlePackageName != null && BundleNameToRuntimeInfo.TryGetValue(bundlePackageName, out var info) ? info : null;

    /// <summary>The registered package of that name (not defaulted), or none with an error.</summary>
    public static BundleRuntimeInfo? GetBundleRuntimeInfo(string bundlePackageName)
    {
        if (AssetComponentConfig.AssetLoadMode == AssetLoadMode.Develop)
            AssetLogHelper.LogError(Messages.Bundles.DevelopOutsideEditor);
        var info = FindPackage(bundlePackageName);
        if (info == null) AssetLogHelper.LogError(Messages.Bundles.PackageNotFound(bundlePackageName));
        return info;
    }

    private static string PackageOrDefault(string? bundlePackageName) =>
        bundlePackageName ?? AssetComponentConfig.DefaultBundlePackageName;

    /// <summary>Forgets every package, pool, timed wait and pooled handle (closing what is still open). For tests and engine resets.</summary>
    internal static void ResetForTests()
    {
        foreach (var info in BundleNameToRuntimeInfo.Values)
        {
            info.Shader?.Unload(true);
            info.Pools.CloseAll();
            // Units still held are closed too: nothing will release them once the package is forgotten.
            foreach (var unit in info.LoadFileDic.Values) unit.UnLoad();
            foreach (var unit in info.LoadDependDic.Values) unit.UnLoad();
            foreach (var unit in info.LoadGroupDic.Values) unit.UnLoad();
            info.Retired = true;
        }
        BundleNameToRuntimeInfo.Clear();
        TimerAwaitQueue.Clear();
        TimeAwaitHelper.TimerFactoryQueue.Clear();
        LoadHandlerFactory.Clear();
        DownLoadAction = null;
        UpdateRun.ForgetInFlight();
        _timer = 0;
    }
}
