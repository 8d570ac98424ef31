namespace Mirvane.Bundles;

/// <summary>Hands out asset handles, reusing released pooled ones first-in first-out.</summary>
public static class LoadHandlerFactory
{
    private static readonly Queue<LoadHandler> _loadHandlerPool = new();

    internal static int PoolCount => _loadHandlerPool.Count;

    /// <summary>A handle for <paramref name="assetPath"/>: the oldest pooled one when pooling is asked and one is free, else a new one.</summary>
    public static LoadHandler GetLoadHandler(string assetPath, string bundlePackageName, bool haveHandler, bool isPool) =>
        GetLoadHandler(assetPath, bundlePackageName, AssetComponent.FindPackage(bundlePackageName), haveHandler, isPool);

    // The same, resolved out of the package's store (none outside an initialized package).
    internal static LoadHandler GetLoadHandler(string assetPath, string bundlePackageName, BundleRuntimeInfo? store, bool haveHandler, bool isPool)
    {
        if (!isPool || !_loadHandlerPool.TryDequeue(out var handler)) handler = new LoadHandler(isPool);
        handler.Init(assetPath, bundlePackageName, store, haveHandler);
        return handler;
    }

    /// <summary>A new handle, resolved for <paramref name="assetPath"/>.</summary>
    public static LoadHandler CreateLoadHandler(string assetPath, string bundlePackageName, bool haveHandler, bool isPool)
    {
        var handler = new LoadHandler(isPool);
        handler.Init(assetPath, bundlePackageName, haveHandler);
        return handler;
    }

    /// <summary>Returns a released handle to the pool.</summary>
    public static void EnterPool(LoadHandler loadHandler) => _loadHandlerPool.Enqueue(loadHandler);

    internal static void Clear() => _loadHandlerPool.Clear();
}
