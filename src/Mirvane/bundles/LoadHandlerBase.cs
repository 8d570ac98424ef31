using Mirvane.Core;
using Hearth.Assets;
using Hearth.Async;

namespace Mirvane.Bundles;

/// <summary>
/// What a caller holds for one loaded asset or scene: the unit that holds it and the units of its
/// dependency names, each counted once while the handle is loaded.
/// </summary>
public abstract class LoadHandlerBase
{
    /// <summary>For asset handles: registered under its path in the package's path-keyed map.</summary>
    public bool HaveHandler = true;

    /// <summary>Asset or scene path.</summary>
    public string AssetPath = "";

    /// <summary>Key in the package's handle map.</summary>
    public uint UniqueId;

    /// <summary>Package of the asset.</summary>
    public string BundlePackageName = "";

    /// <summary>Units still to finish in an asynchronous load.</summary>
    public int RefLoadFinishCount;

    /// <summary>True once the handle has been released.</summary>
    public bool UnloadFinish;

    /// <summary>The main unit's bundle, which holds the asset.</summary>
    public AssetBundle? FileAssetBundle;

    // The store of the handle's package, which holds its units; none when the package was not initialized.
    protected BundleRuntimeInfo? _store;
    protected LoadBase? _loadBase;
    protected readonly List<LoadDepend> _loadDepends = new();
    protected readonly List<LoadFile> _loadDependFiles = new();
    protected readonly List<LoadGroup> _loadDependGroups = new();

    // True once a load counted the units; a handle released before it ever loaded counts nothing out.
    protected bool _unitsCounted;

    // The task an asynchronous asset load waits on for its units. A release ends it at once, so that
    // load stops even when the released handle is taken from the pool again before its units finish.
    protected HTask? _unitsLoading;

    internal IEnumerable<LoadBase> DependencyUnits => _loadDepends.Cast<LoadBase>().Concat(_loadDependFiles).Concat(_loadDependGroups);
    internal int DependencyCount => _loadDepends.Count + _loadDependFiles.Count + _loadDependGroups.Count;

    /// <summary>Lets go of the asset and counts the units out.</summary>
    public abstract void ClearAsset();

    // Common part of resolution: path, package, a new id; outside Develop mode, the main unit and the
    // dependency units out of the package's store. Unknown names are logged and leave the handle
    // without those units.
    protected void Resolve(string assetPath, string bundlePackageName, BundleRuntimeInfo? store, bool isScene)
    {
        AssetPath = assetPath;
        BundlePackageName = bundlePackageName;
        UniqueId = HandlerIdHelper.GetUniqueId();
        _store = store;
        _loadBase = null;
        _loadDepends.Clear();
        _loadDependFiles.Clear();
        _loadDependGroups.Clear();
        _unitsCounted = false;
        _unitsLoading = null;
        if (AssetComponentConfig.AssetLoadMode == AssetLoadMode.Develop) return;
        if (store is not { } info)
        {
            AssetLogHelper.LogError(Messages.Bundles.NotInitialized(bundlePackageName));
            return;
        }

        IEnumerable<string> dependNames;
        string? groupKey = GroupAssetHelper.IsGroupAsset(assetPath, info.LoadGroupDicKey);
        if (groupKey != null)
        {
            if (!info.LoadGroupDic.TryGetValue(groupKey, out var group))
            {
                AssetLogHelper.LogError(Messages.Bundles.GroupNotFound(groupKey));
                return;
            }
            _loadBase = group;
            dependNames = group.DependFileName;
        }
        else
        {
            if (!info.LoadFileDic.TryGetValue(assetPath, out var file))
            {
                AssetLogHelper.LogError(Messages.Bundles.AssetNotFound(assetPath));
                return;
            }
            _loadBase = file;
            dependNames = file.DependFileName;
        }

        foreach (string name in dependNames)
        {
            if (info.LoadDependDic.TryGetValue(name, out var depend)) _loadDepends.Add(depend);
            else if (info.LoadFileDic.TryGetValue(name, out var dependFile)) _loadDependFiles.Add(dependFile);
            else if (info.LoadGroupDic.TryGetValue(name, out var dependGroup)) _loadDependGroups.Add(dependGroup);
            else AssetLogHelper.LogError(Messages.Bundles.DependencyNotFound(name, isScene));
        }
    }

    // Opens the main unit and every dependency unit, blocking, in the order main, depends, files, groups.
    protected void LoadUnitsBlocking()
    {
        if (_loadBase == null || _unitsCounted) return;
        _unitsCounted = true;
        _loadBase.LoadAssetBundle(BundlePackageName);
        foreach (var unit in _loadDepends) unit.LoadAssetBundle(BundlePackageName);
        foreach (var unit in _loadDependFiles) unit.LoadAssetBundle(BundlePackageName);
        foreach (var unit in _loadDependGroups) unit.LoadAssetBundle(BundlePackageName);
    }

    // Starts every unit's asynchronous opening; allDone completes when the last one has finished.
    protected void LoadUnitsAsync(HTask allDone, bool openProgress)
    {
        _unitsCounted = true;
        RefLoadFinishCount = DependencyCount + 1;
        StartLoader(_loadBase!, allDone, openProgress);
        foreach (var unit in _loadDepends) StartLoader(unit, allDone, openProgress);
        foreach (var unit in _loadDependFiles) StartLoader(unit, allDone, openProgress);
        foreach (var unit in _loadDependGroups) StartLoader(unit, allDone, openProgress);
    }

    private void StartLoader(LoadBase unit, HTask allDone, bool openProgress)
    {
        if (openProgress) unit.OpenProgress();
        LoadAsyncLoader(unit, allDone).Forget();
    }

    /// <summary>Opens one unit without blocking; the last unit of the handle to finish completes <paramref name="baseTcs"/>.</summary>
    public async HTask LoadAsyncLoader(LoadBase loadBase, HTask baseTcs)
    {
        uint id = UniqueId;
        var unitDone = new HTask();
        loadBase.LoadAssetBundleAsync(unitDone, BundlePackageName).Forget();
        await unitDone;
        if (id != UniqueId) return; // the handle was released and reused meanwhile
        RefLoadFinishCount--;
        if (RefLoadFinishCount == 0) baseTcs.TrySetResult();
        else if (RefLoadFinishCount < 0) AssetLogHelper.LogError(Messages.Bundles.WrongLoadCount(RefLoadFinishCount));
    }

    /// <summary>Releases the handle: removes it from its package and counts its units out. A second release is a logged no-op.</summary>
    public void UnLoad()
    {
        if (AssetComponentConfig.AssetLoadMode == AssetLoadMode.Develop) return;
        if (UnloadFinish)
        {
            AssetLogHelper.LogError(Messages.Bundles.AlreadyUnloaded(AssetPath));
            return;
        }
        var unitsLoading = _unitsLoading;
        _unitsLoading = null;
        // Marked before the asset is cleared: requests that the clearing ends may take this very handle
        // from the pool again, and that reuse must not be marked released afterwards.
        UnloadFinish = true;
        _store?.UnLoadHandler.Remove(UniqueId);
        ClearAsset();
        unitsLoading?.TrySetResult();
    }

    // Counts every unit out once and forgets them.
    protected void ReleaseUnits()
    {
        if (!_unitsCounted)
        {
            _loadDepends.Clear();
            _loadDependFiles.Clear();
            _loadDependGroups.Clear();
            _loadBase = null;
            return;
        }
        _unitsCounted = false;
        foreach (var unit in _loadDepends) unit.SubRefCount();
        _loadDepends.Clear();
        foreach (var unit in _loadDependFiles) unit.SubRefCount();
        _loadDependFiles.Clear();
        foreach (var unit in _loadDependGroups) unit.SubRefCount();
        _loadDependGroups.Clear();
        _loadBase?.SubRefCount();
        _loadBase = null;
    }
}
