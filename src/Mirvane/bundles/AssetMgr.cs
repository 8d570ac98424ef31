using Hearth.Async;
using Hearth.Core;
using Hearth.Logging;
using Hearth.Scenes;
using Mirvane.Bundles;

namespace Mirvane.Core;

/// <summary>
/// The small facade through which interpreted code and the shell's services load assets and scenes
/// without holding handles. Its loads use caller-held handles that it drops, so the assets' bundles
/// stay counted until a bulk release or the package's uninitialization.
/// </summary>
public static class AssetMgr
{
    /// <summary>True unless the bundle manager runs in Develop mode.</summary>
    public static bool RuntimeMode => AssetComponentConfig.AssetLoadMode != AssetLoadMode.Develop;

    /// <summary>Loads an asset from the default package.</summary>
    public static EngineObject? Load(string path) => AssetComponent.Load(out _, path, (string?)null);

    /// <summary>Loads an asset from <paramref name="package"/> (none = the default package).</summary>
    public static EngineObject? Load(string path, string? package) => AssetComponent.Load(out _, path, package);

    /// <summary>Loads an asset from the default package; <paramref name="type"/> is accepted and not used.</summary>
    public static EngineObject? Load(string path, Type type) => AssetComponent.Load(out _, path, (string?)null);

    /// <summary>Loads an asset; <paramref name="type"/> is accepted and not used.</summary>
    public static EngineObject? Load(string path, string? package, Type type) => AssetComponent.Load(out _, path, package);

    /// <summary>Typed load from the default package.</summary>
    public static T? Load<T>(string path) where T : EngineObject => AssetComponent.Load<T>(out _, path, (string?)null);

    /// <summary>Typed load.</summary>
    public static T? Load<T>(string path, string? package) where T : EngineObject => AssetComponent.Load<T>(out _, path, package);

    /// <summary>Typed load from the default package; <paramref name="type"/> is not used.</summary>
    public static T? Load<T>(string path, Type type) where T : EngineObject => AssetComponent.Load<T>(out _, path, (string?)null);

    /// <summary>Typed load; <paramref name="type"/> is not used.</summary>
    public static T? Load<T>(string path, string? package, Type type) where T : EngineObject => AssetComponent.Load<T>(out _, path, package);

    /// <summary>Loads an asset from the default package without blocking.</summary>
    public static HTask<EngineObject?> LoadAsync(string path) => AssetComponent.LoadAsync(out _, path, (string?)null);

    /// <summary>Loads an asset without blocking.</summary>
    public static HTask<EngineObject?> LoadAsync(string path, string? package) => AssetComponent.LoadAsync(out _, path, package);

    /// <summary>Loads an asset from the default package without blocking; <paramref name="type"/> is not used.</summary>
    public static HTask<EngineObject?> LoadAsync(string path, Type type) => AssetComponent.LoadAsync(out _, path, (string?)null);

    /// <summary>Loads an asset without blocking; <paramref name="type"/> is not used.</summary>
    public static HTask<EngineObject?> LoadAsync(string path, string? package, Type type) => AssetComponent.LoadAsync(out _, path, package);

    /// <summary>Typed load from the default package without blocking.</summary>
    public static HTask<T?> LoadAsync<T>(string path) where T : EngineObject => AssetComponent.LoadAsync<T>(out _, path, (string?)null);

    /// <summary>Typed load without blocking.</summary>
    public static HTask<T?> LoadAsync<T>(string path, string? package) where T : EngineObject => AssetComponent.LoadAsync<T>(out _, path, package);

    /// <summary>Typed load from the default package without blocking; <paramref name="type"/> is not used.</summary>
    public static HTask<T?> LoadAsync<T>(string path, Type type) where T : EngineObject => AssetComponent.LoadAsync<T>(out _, path, (string?)null);

    /// <summary>Typed load without blocking; <paramref name="type"/> is not used.</summary>
    public static HTask<T?> LoadAsync<T>(string path, string? package, Type type) where T : EngineObject => AssetComponent.LoadAsync<T>(out _, path, package);

    /// <summary>Releases the path-keyed handle of an asset; a null or empty package means the default one.</summary>
    public static void Unload(string path, string? package = null)
    {
        if (string.IsNullOrEmpty(package)) package = AssetComponentConfig.DefaultBundlePackageName;
        AssetComponent.UnLoadByPath(path, package);
    }

    /// <summary>Opens the scene's bundles and then the scene, at once; then closes every unused bundle.</summary>
    public static void LoadScene(string path, bool additive = false, string? package = null)
    {
        AssetComponent.LoadScene(path, package);
        SceneManager.LoadScene(path, additive ? LoadSceneMode.Additive : LoadSceneMode.Single);
        RemoveUnusedAssets();
    }

    /// <summary>
    /// Opens the scene's bundles and then the scene, without blocking and without being awaited.
    /// <paramref name="loadingCallback"/> gets the progress below 0.9 while loading, then 1 once,
    /// and the scene opens at the next scene step. <paramref name="finishedCallback"/> gets the
    /// opening once it has completed and the unused bundles have been closed.
    /// </summary>
    public static void LoadSceneAsync(string path, bool additive = false, string? package = null,
        Action<float>? loadingCallback = null, Action<AsyncOperation>? finishedCallback = null)
    {
        LoadSceneRoutine(path, additive, package, loadingCallback, finishedCallback).Forget();
    }

    private static async HTask LoadSceneRoutine(string path, bool additive, string? package,
        Action<float>? loadingCallback, Action<AsyncOperation>? finishedCallback)
    {
        await AssetComponent.LoadSceneAsync(path, package);
        var opening = SceneManager.LoadSceneAsync(path, additive ? LoadSceneMode.Additive : LoadSceneMode.Single);
        if (opening == null)
        {
            Debug.LogError(Messages.Bundles.SceneOpenFailed(path));
            return;
        }
        opening.allowSceneActivation = false;
        while (!opening.isDone && opening.progress < 0.9f)
        {
            loadingCallback?.Invoke(opening.progress);
            await TimeMgr.Delay(1);
        }
        loadingCallback?.Invoke(1f);
        // No pause before activation: the update screen has hidden its bar by now, and a pause of
        // a frame or two shows a caller's full bar for no time a person could see.
        opening.allowSceneActivation = true;
        opening.completed += done =>
        {
            RemoveUnusedAssets();
            finishedCallback?.Invoke(done);
        };
    }

    /// <summary>Closes every bundle that has no user left, at once.</summary>
    public static void RemoveUnusedAssets() => AssetComponent.ForceUnLoadAll();
}
