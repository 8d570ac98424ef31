using Hearth.Async;
using Hearth.Core;

namespace Mirvane.Bundles;

// The loading operations of AssetComponent, for this package.
public sealed partial class BundleRuntimeInfo
{
    /// <summary>Path-keyed blocking load from this package.</summary>
    public EngineObject? Load(string assetPath) => AssetComponent.Load(assetPath, BundlePackageName);

    /// <summary>Caller-held blocking load from this package.</summary>
    public EngineObject? Load(out LoadHandler? loadHandler, string assetPath, bool isPool) =>
        AssetComponent.Load(out loadHandler, assetPath, isPool, BundlePackageName);

    /// <summary>Typed path-keyed blocking load from this package.</summary>
    public T? Load<T>(string assetPath) where T : EngineObject => AssetComponent.Load<T>(assetPath, BundlePackageName);

    /// <summary>Typed caller-held blocking load from this package.</summary>
    public T? Load<T>(out LoadHandler? loadHandler, string assetPath, bool isPool) where T : EngineObject =>
        AssetComponent.Load<T>(out loadHandler, assetPath, isPool, BundlePackageName);

    /// <summary>Path-keyed asynchronous load from this package.</summary>
    public async HTask<EngineObject?> LoadAsync(string assetPath) => await AssetComponent.LoadAsync(assetPath, BundlePackageName);

    /// <summary>Caller-held asynchronous load from this package; the handle is given out at once.</summary>
    public HTask<EngineObject?> LoadAsync(out LoadHandler? loadHandler, string assetPath, bool isPool) =>
        AssetComponent.LoadAsync(out loadHandler, assetPath, isPool, BundlePackageName);

    /// <summary>Typed path-keyed asynchronous load from this package.</summary>
    public async HTask<T?> LoadAsync<T>(string assetPath) where T : EngineObject => await AssetComponent.LoadAsync<T>(assetPath, BundlePackageName);

    /// <summary>Typed caller-held asynchronous load from this package.</summary>
    public HTask<T?> LoadAsync<T>(out LoadHandler? loadHandler, string assetPath, bool isPool) where T : EngineObject =>
        AssetComponent.LoadAsync<T>(out loadHandler, assetPath, isPool, BundlePackageName);

    /// <summary>Opens a scene's bundles from this package, blocking.</summary>
    public LoadSceneHandler? LoadScene(string scenePath) => AssetComponent.LoadScene(scenePath, BundlePackageName);

    /// <summary>Opens a scene's bundles from this package without blocking.</summary>
    public async HTask<LoadSceneHandler?> LoadSceneAsync(string scenePath) => await AssetComponent.LoadSceneAsync(scenePath, BundlePackageName);

    /// <summary>Opens a scene's bundles from this package without blocking; the handle is given out at once.</summary>
    public HTask LoadSceneAsync(out LoadSceneHandler? loadSceneHandler, string scenePath) =>
        AssetComponent.LoadSceneAsync(out loadSceneHandler, scenePath, BundlePackageName);

    /// <summary>Releases the path-keyed handle of an asset of this package.</summary>
    public void UnLoadByPath(string assetPath) => AssetComponent.UnLoadByPath(assetPath, BundlePackageName);
}
