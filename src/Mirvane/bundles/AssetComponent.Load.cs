using Mirvane.Core;
using Hearth.Assets;
using Hearth.Async;
using Hearth.Core;

namespace Mirvane.Bundles;

public static partial class AssetComponent
{

    // ---- path-keyed loads: one shared, pooled handle per asset path and package ----

    /// <summary>Loads an asset through its path-keyed handle, blocking. Repeated loads return the same asset and count once.</summary>
    public static EngineObject? Load(string assetPath, string? bundlePackageName = null) =>
        LoadPathKeyed<EngineObject>(assetPath, bundlePackageName);

    /// <summary>Typed form of <see cref="Load(string, string?)"/>.</summary>
    public static T? Load<T>(string assetPath, string? bundlePackageName = null) where T : EngineObject =>
        LoadPathKeyed<T>(assetPath, bundlePackageName);

    /// <summary>Loads an asset through its path-keyed handle without blocking.</summary>
    public static HTask<EngineObject?> LoadAsync(string assetPath, string? bundlePackageName = null) =>
        LoadAsyncPathKeyed<EngineObject>(assetPath, bundlePackageName);

    /// <summary>Typed form of <see cref="LoadAsync(string, string?)"/>.</summary>
    public static HTask<T?> LoadAsync<T>(string assetPath, string? bundlePackageName = null) where T : EngineObject =>
        LoadAsyncPathKeyed<T>(assetPath, bundlePackageName);

    // In Develop mode inside the editor, assets come straight from the project's content.
    private static bool EditorLoad(string assetPath, string? bundlePackageName, Type type, out EngineObject? asset)
    {
        asset = null;
        if (AssetComponentConfig.AssetLoadMode != AssetLoadMode.Develop || EditorProject.Current is not { } project) return false;
        asset = project.Load(assetPath, PackageOrDefault(bundlePackageName), type);
        return true;
    }

    // The path-keyed handle for a request, or none (logged) in Develop mode or for a package that is not initialized.
    private static LoadHandler? PathKeyedRequest(string assetPath, string? bundlePackageName)
    {
        if (AssetComponentConfig.AssetLoadMode == AssetLoadMode.Develop)
        {
            AssetLogHelper.LogError(Messages.Bundles.DevelopLoad(assetPath));
            return null;
        }
        string package = PackageOrDefault(bundlePackageName);
        var info = FindPackage(package);
        if (info == null)
        {
            AssetLogHelper.LogError(Messages.Bundles.NotInitialized(package));
            return null;
        }
        return PathKeyedHandler(info, assetPath, package);
    }

    private static T? LoadPathKeyed<T>(string assetPath, string? bundlePackageName) where T : EngineObject
    {
        if (EditorLoad(assetPath, bundlePackageName, typeof(T), out var fromProject)) return CastAsset<T>(fromProject, assetPath);
        var handler = PathKeyedRequest(assetPath, bundlePackageName);
        if (handler == null) return null;
        if (handler.LoadState == LoadState.Finish && handler.Asset is not null) return CastAsset<T>(handler.Asset, assetPath);

        // While this load opens the units, an asynchronous request they finish leaves the asset to it.
        var outer = s_blockingLoad;
        s_blockingLoad = handler;
        try
        {
            if (handler.LoadState == LoadState.Loading) handler.ForceAsyncLoadFinish();
            else if (handler.LoadState == LoadState.NoLoad) handler.Load();
        }
        finally
        {
            s_blockingLoad = outer;
        }
        // A finished handle without its asset is one whose asynchronous asset load is still running:
        // load the asset now, and let the waiting requests have it too.

        // Loaded as the type asked for, so a name shared by assets of several kinds gives the right one.
        if (LoadFromBundle(handler.FileAssetBundle, assetPath, typeof(T)) is T typed)
        {
            handler.FinishAsset(typed);
            return typed;
        }
        // Nothing to hand out: let the handle go, so the next request tries afresh.
        handler.UnLoad();
        return null;
    }

    private static async HTask<T?> LoadAsyncPathKeyed<T>(string assetPath, string? bundlePackageName) where T : EngineObject
    {
        if (EditorLoad(assetPath, bundlePackageName, typeof(T), out var fromProject)) return CastAsset<T>(fromProject, assetPath);
        var handler = PathKeyedRequest(assetPath, bundlePackageName);
        if (handler == null) return null;
        switch (handler.LoadState)
        {
            case LoadState.NoLoad:
            {
                var wait = new HTask<EngineObject?>();
                handler.AwaitPendTasks.Add(wait);
                uint id = handler.UniqueId;
                // The asset is made as the units finish opening, with this request already waiting
                // for it, so the requests resume in the order they came.
                var opening = handler.LoadAsync();
                opening.OnCompleted(() =>
                {
                    if (opening.IsFaulted) wait.TrySetException(opening.Exception!);
                    else if (id == handler.UniqueId && !handler.UnloadFinish) StartPathKeyedAssetLoad(handler, assetPath);
                });
                return await wait as T;
            }
            case LoadState.Loading:
            {
                var wait = new HTask<EngineObject?>();
                handler.AwaitPendTasks.Add(wait);
                return CastAsset<T>(await wait, assetPath);
            }
            default:
                if (handler.Asset is null && handler.AwaitPendTasks.Count > 0)
                {
                    // The units are open and the asset is on its way: wait for it instead of taking none.
                    var wait = new HTask<EngineObject?>();
                    handler.AwaitPendTasks.Add(wait);
                    return CastAsset<T>(await wait, assetPath);
                }
                return CastAsset<T>(handler.Asset, assetPath);
        }
    }

    private static LoadHandler PathKeyedHandler(BundleRuntimeInfo info, string assetPath, string package)
    {
        if (info.AllAssetLoadHandler.TryGetValue(assetPath, out var handler)) return handler;
        handler = LoadHandlerFactory.GetLoadHandler(assetPath, package, info, true, true);
        info.AllAssetLoadHandler[assetPath] = handler;
        info.UnLoadHandler[handler.UniqueId] = handler;
        return handler;
    }

    // The path-keyed handle a blocking load is opening right now (loads run on the main thread).
    private static LoadHandler? s_blockingLoad;

    private static void StartPathKeyedAssetLoad(LoadHandler handler, string assetPath)
    {
        // A blocking load is opening this handle: it loads the asset of its own type for every waiter.
        if (ReferenceEquals(handler, s_blockingLoad)) return;
        var bundle = handler.FileAssetBundle;
        if (bundle == null)
        {
            handler.UnLoad(); // ends the waiting requests with none
            return;
        }
        // A blocking load overtook this one and already handed its asset to every waiter.
        if (handler.Asset is not null) return;
        // The bundle opened on the main thread, where assets are made: make it now rather than a
        // frame later, so an asynchronous load comes back from its worker once.
        var asset = bundle.LoadAsset(assetPath);
        if (asset is null)
        {
            AssetLogHelper.LogError(Messages.Bundles.AssetNotInBundle(assetPath));
            handler.UnLoad();
            return;
        }
        handler.FinishAsset(asset);
    }

    // ---- caller-held loads: a fresh handle per call, released by its holder ----

    /// <summary>Loads an asset through a new handle given to the caller, blocking.</summary>
    public static EngineObject? Load(out LoadHandler? handler, string assetPath, bool isPool, string? bundlePackageName) =>
        LoadCallerHeld(out handler, assetPath, isPool, bundlePackageName);

    /// <summary>As <see cref="Load(out LoadHandler?, string, bool, string?)"/> without pooling.</summary>
    public static EngineObject? Load(out LoadHandler? handler, string assetPath, string? bundlePackageName) =>
        LoadCallerHeld(out handler, assetPath, false, bundlePackageName);

    /// <summary>Typed caller-held blocking load.</summary>
    public static T? Load<T>(out LoadHandler? handler, string assetPath, bool isPool, string? bundlePackageName) where T : EngineObject =>
        CastAsset<T>(LoadCallerHeld(out handler, assetPath, isPool, bundlePackageName), assetPath);

    /// <summary>Typed caller-held blocking load without pooling.</summary>
    public static T? Load<T>(out LoadHandler? handler, string assetPath, string? bundlePackageName) where T : EngineObject =>
        CastAsset<T>(LoadCallerHeld(out handler, assetPath, false, bundlePackageName), assetPath);

    private static EngineObject? LoadCallerHeld(out LoadHandler? handler, string assetPath, bool isPool, string? bundlePackageName)
    {
        string package = PackageOrDefault(bundlePackageName);
        if (AssetComponentConfig.AssetLoadMode == AssetLoadMode.Develop)
        {
            handler = LoadHandlerFactory.GetLoadHandler(assetPath, package, false, isPool);
            if (EditorLoad(assetPath, package, typeof(EngineObject), out var fromProject)) handler.Asset = fromProject;
            else AssetLogHelper.LogError(Messages.Bundles.DevelopLoad(assetPath));
        }
        else
        {
            var info = FindPackage(package);
            if (info == null)
            {
                AssetLogHelper.LogError(Messages.Bundles.NotInitialized(package));
                handler = null;
                return null;
            }
            handler = LoadHandlerFactory.GetLoadHandler(assetPath, package, info, false, isPool);
            info.UnLoadHandler[handler.UniqueId] = handler;
            handler.Load();
            handler.Asset = LoadFromBundle(handler.FileAssetBundle, assetPath);
        }
        handler.RaiseCompleted();
        return handler.Asset;
    }

    /// <summary>Loads an asset through a new handle without blocking; the handle is given out at once, before the asset arrives.</summary>
    public static HTask<EngineObject?> LoadAsync(out LoadHandler? handler, string assetPath, bool isPool, string? bundlePackageName) =>
        LoadAsyncCallerHeld<EngineObject>(out handler, assetPath, isPool, bundlePackageName);

    /// <summary>As <see cref="LoadAsync(out LoadHandler?, string, bool, string?)"/> without pooling.</summary>
    public static HTask<EngineObject?> LoadAsync(out LoadHandler? handler, string assetPath, string? bundlePackageName) =>
        LoadAsyncCallerHeld<EngineObject>(out handler, assetPath, false, bundlePackageName);

    /// <summary>Typed caller-held asynchronous load.</summary>
    public static HTask<T?> LoadAsync<T>(out LoadHandler? handler, string assetPath, bool isPool, string? bundlePackageName) where T : EngineObject =>
        LoadAsyncCallerHeld<T>(out handler, assetPath, isPool, bundlePackageName);

    /// <summary>Typed caller-held asynchronous load without pooling.</summary>
    public static HTask<T?> LoadAsync<T>(out LoadHandler? handler, string assetPath, string? bundlePackageName) where T : EngineObject =>
        LoadAsyncCallerHeld<T>(out handler, assetPath, false, bundlePackageName);

    private static HTask<T?> LoadAsyncCallerHeld<T>(out LoadHandler? handler, string assetPath, bool isPool, string? bundlePackageName) where T : EngineObject
    {
        var finish = new HTask<T?>();
        string package = PackageOrDefault(bundlePackageName);
        if (AssetComponentConfig.AssetLoadMode == AssetLoadMode.Develop)
        {
            handler = LoadHandlerFactory.GetLoadHandler(assetPath, package, false, isPool);
            if (EditorLoad(assetPath, package, typeof(T), out var fromProject)) handler.Asset = fromProject;
            else AssetLogHelper.LogError(Messages.Bundles.DevelopLoad(assetPath));
            finish.SetResult(CastAsset<T>(handler.Asset, assetPath));
            handler.RaiseCompleted();
            return finish;
        }
        var info = FindPackage(package);
        if (info == null)
        {
            AssetLogHelper.LogError(Messages.Bundles.NotInitialized(package));
            handler = null;
            finish.SetResult(null);
            return finish;
        }
        handler = LoadHandlerFactory.GetLoadHandler(assetPath, package, info, false, isPool);
        info.UnLoadHandler[handler.UniqueId] = handler;
        LoadAsyncTcs(handler, assetPath, finish).Forget();
        return finish;
    }

    /// <summary>Second half of a caller-held asynchronous load: opens the units, loads the asset, calls the listeners, completes <paramref name="finishTcs"/>.</summary>
    public static HTask LoadAsyncTcs(LoadHandler handlerRef, string assetPath, HTask<EngineObject?> finishTcs) =>
        LoadAsyncTcs<EngineObject>(handlerRef, assetPath, finishTcs);

    /// <summary>Typed form of <see cref="LoadAsyncTcs(LoadHandler, string, HTask{EngineObject?})"/>.</summary>
    public static async HTask LoadAsyncTcs<T>(LoadHandler handlerRef, string assetPath, HTask<T?> finishTcs) where T : EngineObject
    {
        uint id = handlerRef.UniqueId;
        await handlerRef.LoadAsync();
        if (id != handlerRef.UniqueId || handlerRef.UnloadFinish)
        {
            finishTcs.TrySetResult(null); // released while loading
            return;
        }
        EngineObject? asset = null;
        var bundle = handlerRef.FileAssetBundle;
        if (bundle != null)
        {
            // Made at once on the main thread, where the opening ended (see StartPathKeyedAssetLoad).
            asset = bundle.LoadAsset(assetPath);
            if (asset is null) AssetLogHelper.LogError(Messages.Bundles.AssetNotInBundle(assetPath));
        }
        handlerRef.Asset = asset;
        handlerRef.RaiseCompleted();
        if (asset is null || asset is T) finishTcs.TrySetResult((T?)asset);
        else finishTcs.TrySetException(TypeMismatch<T>(asset, assetPath));
    }

    // ---- helpers ----

    private static EngineObject? LoadFromBundle(AssetBundle? bundle, string assetPath) =>
        LoadFromBundle(bundle, assetPath, typeof(EngineObject));

    // The asset of that name and type; none with the reason logged (no such asset, or only one of another type).
    private static EngineObject? LoadFromBundle(AssetBundle? bundle, string assetPath, Type type)
    {
        if (bundle == null) return null;
        var asset = bundle.LoadAsset(assetPath, type);
        if (asset is not null) return asset;
        if (type != typeof(EngineObject) && bundle.LoadAsset(assetPath) is { } other)
            AssetLogHelper.LogError(Messages.Bundles.WrongType(assetPath, other.GetType().Name, type.Name));
        else
            AssetLogHelper.LogError(Messages.Bundles.AssetNotInBundle(assetPath));
        return null;
    }

    private static T? CastAsset<T>(EngineObject? asset, string assetPath) where T : EngineObject
    {
        if (asset is null) return null;
        if (asset is T typed) return typed;
        throw TypeMismatch<T>(asset, assetPath);
    }

    private static InvalidCastException TypeMismatch<T>(EngineObject asset, string assetPath) =>
        new(Messages.Bundles.WrongType(assetPath, asset.GetType().Name, typeof(T).Name));
}
