using Mirvane.Core;
using Hearth.Assets;
using Hearth.Async;

namespace Mirvane.Bundles;

public static partial class AssetComponent
{
    // A new scene handle, registered with its package (registered false in Develop mode, where
    // scenes open from the app itself); none, logged, when the package is not initialized.
    private static LoadSceneHandler? NewSceneHandler(string scenePath, string? bundlePackageName, out bool registered)
    {
        registered = false;
        string package = PackageOrDefault(bundlePackageName);
        bool develop = AssetComponentConfig.AssetLoadMode == AssetLoadMode.Develop;
        var info = FindPackage(package);
        if (!develop && info == null)
        {
            AssetLogHelper.LogError(Messages.Bundles.NotInitialized(package));
            return null;
        }
        var handler = new LoadSceneHandler(scenePath, package, info);
        // Inside the editor the scene opens from the package's content, read in memory.
        if (develop)
        {
            EditorProject.Current?.OpenPackage(package);
            return handler;
        }
        info!.UnLoadHandler[handler.UniqueId] = handler;
        registered = true;
        return handler;
    }

    /// <summary>Opens the bundles of a scene, blocking; the scene is then opened by name. None when the package is not initialized.</summary>
    public static LoadSceneHandler? LoadScene(string scenePath, string? bundlePackageName = null)
    {
        var handler = NewSceneHandler(scenePath, bundlePackageName, out bool registered);
        if (handler == null || !registered) return handler;
        handler.LoadSceneBundle();
        return handler;
    }

    /// <summary>Opens the bundles of a scene without blocking; the result is the scene handle, or none when the package is not initialized.</summary>
    public static async HTask<LoadSceneHandler?> LoadSceneAsync(string scenePath, string? bundlePackageName = null)
    {
        var handler = NewSceneHandler(scenePath, bundlePackageName, out bool registered);
        if (handler == null || !registered) return handler;
        await handler.LoadSceneBundleAsync(new HTask());
        return handler;
    }

    /// <summary>Opens the bundles of a scene without blocking; the handle is given out at once, the task completes when all bundles are open.</summary>
    public static HTask LoadSceneAsync(out LoadSceneHandler? loadSceneHandler, string scenePath, string? bundlePackageName = null)
    {
        var done = new HTask();
        loadSceneHandler = NewSceneHandler(scenePath, bundlePackageName, out bool registered);
        if (loadSceneHandler == null || !registered)
        {
            done.SetResult();
            return done;
        }
        loadSceneHandler.LoadSceneBundleAsync(done).Forget();
        return done;
    }

    /// <summary>Loads a shader from the package's shader bundle, blocking. None when the package has no shader bundle.</summary>
    public static Shader? LoadShader(string shaderPath, string? bundlePackageName)
    {
        if (AssetComponentConfig.AssetLoadMode == AssetLoadMode.Develop)
        {
            AssetLogHelper.LogError(Messages.Bundles.DevelopOutsideEditor);
            return null;
        }
        string package = PackageOrDefault(bundlePackageName);
        var info = FindPackage(package);
        if (info == null)
        {
            AssetLogHelper.LogError(Messages.Bundles.ShaderPackageNotFound(package));
            return null;
        }
        if (info.Shader == null)
        {
            AssetLogHelper.LogError(Messages.Bundles.NoShaderBundle(package));
            return null;
        }
        return info.Shader.LoadAsset(shaderPath, typeof(Shader)) as Shader;
    }

    /// <summary>Loads a shader from the package's shader bundle without blocking.</summary>
    public static HTask<Shader?> LoadShaderAsync(string shaderPath, string? bundlePackageName)
    {
        var result = new HTask<Shader?>();
        if (AssetComponentConfig.AssetLoadMode == AssetLoadMode.Develop)
        {
            AssetLogHelper.LogError(Messages.Bundles.DevelopOutsideEditor);
            result.SetResult(null);
            return result;
        }
        string package = PackageOrDefault(bundlePackageName);
        var info = FindPackage(package);
        if (info == null)
        {
            AssetLogHelper.LogError(Messages.Bundles.ShaderPackageNotFound(package));
            result.SetResult(null);
            return result;
        }
        if (info.Shader == null)
        {
            AssetLogHelper.LogError(Messages.Bundles.NoShaderBundle(package));
            result.SetResult(null);
            return result;
        }
        var request = info.Shader.LoadAssetAsync(shaderPath, typeof(Shader));
        request.completed += _ => result.TrySetResult(request.asset as Shader);
        return result;
    }
}
