using System.Runtime.CompilerServices;
using Hearth.Core;
using Hearth.Player;
using Hearth.Scenes;

namespace Hearth.Assets;

/// <summary>
/// Connects the asset layer to the scene manager and the engine reset when the engine assembly
/// loads: scenes are looked up in the open bundles, asset references in scene files resolve through
/// the open bundles and then the built-in resources, and a reset closes every bundle.
/// </summary>
internal static class AssetLayer
{
#pragma warning disable CA2255 // The engine's own wiring must be in place before any scene opens, whoever calls first.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Attach()
    {
        SceneManager.SceneSources.Add(FindSceneJson);
        SceneManager.AssetResolver ??= ResolveAnyAsset;
        Engine.Resetting += Reset;
    }

    /// <summary>An asset of any open bundle (in opening order), then of the built-in resources.</summary>
    internal static EngineObject? ResolveAnyAsset(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
            if (bundle.IsAlive && bundle.LoadAsset(path) is { } asset) return asset;
        return Resources.Load(path);
    }

    private static string? FindSceneJson(string pathOrName) => AssetBundle.TryFindScene(pathOrName, out var json) ? json : null;

    private static void Reset()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        Resources.Reset();
    }
}
