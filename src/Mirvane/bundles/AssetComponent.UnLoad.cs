using Mirvane.Core;
namespace Mirvane.Bundles;

public static partial class AssetComponent
{
    private const string DevelopUnloadMessage = Messages.Bundles.DevelopNoUnload;

    /// <summary>Releases the path-keyed handle of an asset.</summary>
    public static void UnLoadByPath(string assetPath, string? bundlePackageName = null)
    {
        if (AssetComponentConfig.AssetLoadMode == AssetLoadMode.Develop)
        {
            AssetLogHelper.Log(DevelopUnloadMessage);
            return;
        }
        string package = PackageOrDefault(bundlePackageName);
        var info = FindPackage(package);
        if (info == null)
        {
            AssetLogHelper.LogError(Messages.Bundles.UnloadPackageNotFound(package));
            return;
        }
        if (!info.AllAssetLoadHandler.TryGetValue(assetPath, out var handler))
        {
            AssetLogHelper.LogError(Messages.Bundles.UnloadHandlerNotFound(assetPath));
            return;
        }
        handler.UnLoad();
    }

    /// <summary>Releases a handle.</summary>
    public static void UnLoad(LoadHandlerBase loadHandler)
    {
        // The mode is tested before the handle is touched, so in Develop mode a null handle only
        // leads to a log line.
        if (AssetComponentConfig.AssetLoadMode == AssetLoadMode.Develop)
        {
            AssetLogHelper.Log(DevelopUnloadMessage);
            return;
        }
        loadHandler.UnLoad();
    }

    /// <summary>Releases every handle of every package.</summary>
    public static void UnLoadAllAssets()
    {
        if (IsDevelopUnload()) return;
        // ToList takes a snapshot, so the loop does not depend on the package table staying
        // unchanged while handles are released.
        foreach (var info in BundleNameToRuntimeInfo.Values.ToList()) ReleaseAll(info);
    }

    /// <summary>Releases every handle of one package.</summary>
    public static void UnLoadPackageAssets(string bundlePackageNames)
    {
        if (IsDevelopUnload()) return;
        if (FindForBulkRelease(bundlePackageNames) is { } info) ReleaseAll(info);
    }

    /// <summary>Releases the path-keyed handles of every package.</summary>
    public static void UnLoadAllNoHandlerAssets()
    {
        if (IsDevelopUnload()) return;
        foreach (var info in BundleNameToRuntimeInfo.Values.ToList()) ReleasePathKeyed(info);
    }

    /// <summary>Releases the path-keyed handles of one package.</summary>
    public static void UnLoadPackageNoHandlerAssets(string bundlePackageNames)
    {
        if (IsDevelopUnload()) return;
        if (FindForBulkRelease(bundlePackageNames) is { } info) ReleasePathKeyed(info);
    }

    /// <summary>Releases the caller-held asset handles of every package.</summary>
    public static void UnLoadAllHaveHandlerAssets()
    {
        if (IsDevelopUnload()) return;
        foreach (var info in BundleNameToRuntimeInfo.Values.ToList()) ReleaseCallerHeld(info);
    }

    /// <summary>Releases the caller-held asset handles of one package.</summary>
    public static void UnLoadPackageHaveHandlerAssets(string bundlePackageNames)
    {
        if (IsDevelopUnload()) return;
        if (FindForBulkRelease(bundlePackageNames) is { } info) ReleaseCallerHeld(info);
    }

    /// <summary>Removes a package and closes what it left unused.</summary>
    public static void UnInitialize(string bundlePackageName)
    {
        if (AssetComponentConfig.AssetLoadMode == AssetLoadMode.Develop)
        {
            AssetLogHelper.Log(Messages.Bundles.DevelopNoUnInitialize);
            return;
        }
        UnInitializePackage(bundlePackageName);
        ForceUnLoadAll();
    }

    /// <summary>Removes every package and closes what they left unused.</summary>
    public static void UnInitializeAll()
    {
        if (AssetComponentConfig.AssetLoadMode == AssetLoadMode.Develop)
        {
            AssetLogHelper.Log(Messages.Bundles.DevelopNoUnInitialize);
            return;
        }
        foreach (string name in BundleNameToRuntimeInfo.Keys.ToList()) UnInitializePackage(name);
        ForceUnLoadAll();
    }

    /// <summary>
    /// Releases every handle of a package, closes its shader bundle and removes it. Its units can no
    /// longer be asked for, so the ones its handles left unused are closed at once rather than
    /// waiting in pools; one still opening is closed when it finishes.
    /// </summary>
    public static void UnInitializePackage(string bundlePackageName)
    {
        var info = FindPackage(bundlePackageName);
        if (info == null)
        {
            AssetLogHelper.LogError(Messages.Bundles.UnInitializePackageNotFound(bundlePackageName));
            return;
        }
        foreach (var handler in info.UnLoadHandler.Values.ToList()) handler.UnLoad();
        info.AllAssetLoadHandler.Clear();
        info.Shader?.Unload(true);
        info.Shader = null;
        info.Retired = true;
        info.Pools.CloseAll();
        BundleNameToRuntimeInfo.Remove(bundlePackageName);
    }

    private static bool IsDevelopUnload()
    {
        if (AssetComponentConfig.AssetLoadMode != AssetLoadMode.Develop) return false;
        AssetLogHelper.Log(DevelopUnloadMessage);
        return true;
    }

    private static BundleRuntimeInfo? FindForBulkRelease(string bundlePackageName)
    {
        var info = bundlePackageName == null ? null : FindPackage(bundlePackageName);
        if (info == null) AssetLogHelper.Log(Messages.Bundles.InitializedPackageNotFound(bundlePackageName));
        return info;
    }

    private static void ReleaseAll(BundleRuntimeInfo info)
    {
        // UnLoadHandler holds path-keyed, caller-held and scene handles alike, so one pass covers
        // them. The package stays registered and can load again.
        foreach (var handler in info.UnLoadHandler.Values.ToList()) handler.UnLoad();
        info.AllAssetLoadHandler.Clear();
    }

    private static void ReleasePathKeyed(BundleRuntimeInfo info)
    {
        foreach (var handler in info.AllAssetLoadHandler.Values.ToList()) handler.UnLoad();
        info.AllAssetLoadHandler.Clear();
    }

    private static void ReleaseCallerHeld(BundleRuntimeInfo info)
    {
        // Handles that are not a LoadHandler fail the type pattern and are left alone, and
        // AllAssetLoadHandler is not cleared here.
        foreach (var handler in info.UnLoadHandler.Values.ToList())
            if (handler is LoadHandler { HaveHandler: false }) handler.UnLoad();
    }
}
