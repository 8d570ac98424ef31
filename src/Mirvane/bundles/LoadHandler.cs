using Mirvane.Core;
using Hearth.Async;
using Hearth.Core;

namespace Mirvane.Bundles;

/// <summary>A handle for one asset: its units, the loaded asset and the requests waiting for it.</summary>
public sealed class LoadHandler : LoadHandlerBase
{
    /// <summary>Completion listeners.</summary>
    public Action<LoadHandler>? CompleteCallback;

    /// <summary>The handle returns to the factory's pool when released.</summary>
    public readonly bool isPool;

    /// <summary>The loaded asset, or none.</summary>
    public EngineObject? Asset;

    /// <summary>State of the handle as a whole.</summary>
    public LoadState LoadState;

    /// <summary>Requests waiting for this handle's asset, completed with it in arrival order.</summary>
    public List<HTask<EngineObject?>> AwaitPendTasks = new();

    public LoadHandler(bool isPool) => this.isPool = isPool;

    /// <summary>
    /// Adds a completion listener. When the asset is already there the listener is called at once
    /// and not kept.
    /// </summary>
    public event Action<LoadHandler> Completed
    {
        add
        {
            if (Asset != null) value(this);
            else CompleteCallback += value;
        }
        remove => CompleteCallback -= value;
    }

    /// <summary>Resolves the handle for <paramref name="assetPath"/> with a new id; clears the release mark for reuse.</summary>
    public void Init(string assetPath, string bundlePackageName, bool haveHandler) =>
        Init(assetPath, bundlePackageName, AssetComponent.FindPackage(bundlePackageName), haveHandler);

    internal void Init(string assetPath, string bundlePackageName, BundleRuntimeInfo? store, bool haveHandler)
    {
        LoadState = LoadState.NoLoad;
        UnloadFinish = false;
        HaveHandler = haveHandler;
        Asset = null;
        FileAssetBundle = null;
        Resolve(assetPath, bundlePackageName, store, isScene: false);
    }

    /// <summary>Opens every unit, blocking. A handle without a main unit loads nothing.</summary>
    public void Load()
    {
        LoadUnitsBlocking();
        LoadState = LoadState.Finish;
        FileAssetBundle = _loadBase?.AssetBundle;
    }

    /// <summary>Opens every unit without blocking; completes when all are open.</summary>
    public async HTask LoadAsync()
    {
        LoadState = LoadState.Loading;
        if (_loadBase == null)
        {
            // Resolution found nothing to load and has logged why.
            LoadState = LoadState.Finish;
            return;
        }
        uint id = UniqueId;
        var allDone = new HTask();
        _unitsLoading = allDone;
        LoadUnitsAsync(allDone, openProgress: false);
        await allDone;
        if (id != UniqueId || UnloadFinish) return; // released while loading (and perhaps reused)
        _unitsLoading = null;
        if (LoadState == LoadState.Finish) return;  // a forced finish came first
        LoadState = LoadState.Finish;
        FileAssetBundle = _loadBase?.AssetBundle;
    }

    /// <summary>Finishes a running asynchronous load at once.</summary>
    public void ForceAsyncLoadFinish()
    {
        _loadBase?.ForceLoadFinish(BundlePackageName);
        foreach (var unit in _loadDepends) unit.ForceLoadFinish(BundlePackageName);
        foreach (var unit in _loadDependFiles) unit.ForceLoadFinish(BundlePackageName);
        foreach (var unit in _loadDependGroups) unit.ForceLoadFinish(BundlePackageName);
        LoadState = LoadState.Finish;
        FileAssetBundle = _loadBase?.AssetBundle;
    }

    /// <inheritdoc />
    public override void ClearAsset()
    {
        Asset = null;
        FileAssetBundle = null;
        LoadState = LoadState.NoLoad;
        ReleaseUnits();

        // Requests still waiting for the asset end with none rather than waiting forever.
        List<HTask<EngineObject?>>? pending = null;
        if (AwaitPendTasks.Count > 0)
        {
            pending = AwaitPendTasks;
            AwaitPendTasks = new List<HTask<EngineObject?>>();
        }

        try
        {
            if (_store is not { } info)
            {
                AssetLogHelper.LogError(Messages.Bundles.HandlerPackageMissing(BundlePackageName));
                return;
            }
            if (HaveHandler && !info.AllAssetLoadHandler.Remove(AssetPath))
            {
                AssetLogHelper.LogError(Messages.Bundles.CachedHandlerMissing(AssetPath));
                return;
            }
            CompleteCallback = null;
            if (isPool) LoadHandlerFactory.EnterPool(this);
        }
        finally
        {
            if (pending != null)
            {
                foreach (var task in pending)
                {
                    try { task.TrySetResult(null); }
                    catch (Exception e) { AssetLogHelper.LogError(e); }
                }
            }
        }
    }

    // Sets the asset and ends every request waiting for it, in arrival order.
    internal void FinishAsset(EngineObject? asset)
    {
        Asset = asset;
        while (AwaitPendTasks.Count > 0)
        {
            var batch = AwaitPendTasks;
            AwaitPendTasks = new List<HTask<EngineObject?>>();
            foreach (var task in batch)
            {
                try { task.TrySetResult(asset); }
                catch (Exception e) { AssetLogHelper.LogError(e); }
            }
        }
    }

    // Calls the completion listeners once with the handle, then drops them.
    internal void RaiseCompleted()
    {
        var callback = CompleteCallback;
        CompleteCallback = null;
        callback?.Invoke(this);
    }
}
