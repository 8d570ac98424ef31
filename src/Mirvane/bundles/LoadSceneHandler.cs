using Hearth.Async;

namespace Mirvane.Bundles;

/// <summary>A handle for the bundles of one scene; the scene itself is then opened by name.</summary>
public sealed class LoadSceneHandler : LoadHandlerBase
{
    public LoadSceneHandler(string scenePath, string bundlePackageName)
        : this(scenePath, bundlePackageName, AssetComponent.FindPackage(bundlePackageName)) { }

    internal LoadSceneHandler(string scenePath, string bundlePackageName, BundleRuntimeInfo? store) =>
        Resolve(scenePath, bundlePackageName, store, isScene: true);

    /// <summary>Opens the scene's bundles, blocking.</summary>
    public void LoadSceneBundle()
    {
        LoadUnitsBlocking();
        FileAssetBundle = _loadBase?.AssetBundle;
    }

    /// <summary>Opens the scene's bundles without blocking, each with a progress probe; <paramref name="finishTask"/> completes when all are open.</summary>
    public async HTask LoadSceneBundleAsync(HTask finishTask)
    {
        if (_loadBase == null)
        {
            // Resolution found nothing to load and has logged why.
            finishTask.TrySetResult();
            return;
        }
        uint id = UniqueId;
        LoadUnitsAsync(finishTask, openProgress: true);
        await finishTask;
        if (id != UniqueId || UnloadFinish) return;
        FileAssetBundle = _loadBase?.AssetBundle;
    }

    /// <summary>Mean progress of the scene's units: 100 in Develop mode, 0 after release.</summary>
    public float GetProgress()
    {
        if (AssetComponentConfig.AssetLoadMode == AssetLoadMode.Develop) return 100f;
        if (UnloadFinish || _loadBase == null) return 0f;
        float sum = _loadBase.GetProgress();
        foreach (var unit in DependencyUnits) sum += unit.GetProgress();
        return sum / (DependencyCount + 1);
    }

    /// <inheritdoc />
    public override void ClearAsset()
    {
        FileAssetBundle = null;
        ReleaseUnits();
    }
}
