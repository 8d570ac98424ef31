using Hearth.Core;

namespace Hearth.Assets;

// The process-wide list of open bundles, searched in opening order.
public sealed partial class AssetBundle
{
    // In opening order, linked through the bundles themselves: closing one of many open bundles is
    // not a search, and opening one makes no list node.
    private static readonly object s_openLock = new();
    private static AssetBundle? s_firstOpen, s_lastOpen;
    private static int s_openCount;
    private AssetBundle? _previousOpen, _nextOpen;
    private bool _registered;

    /// <summary>Every open bundle, in the order they were opened.</summary>
    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (s_openLock)
        {
            var open = new AssetBundle[s_openCount];
            int i = 0;
            for (var b = s_firstOpen; b != null; b = b._nextOpen) open[i++] = b;
            return open;
        }
    }

    /// <summary>Closes every open bundle (see <see cref="Unload"/>).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in GetAllLoadedAssetBundles()) bundle.Unload(unloadAllObjects);
    }

    /// <summary>
    /// Finds a scene in the open bundles by its full asset path
    /// ("Assets/HotUpdateResources/Scene/Game.scene"), the path without extension, or its name ("Game").
    /// </summary>
    public static bool TryFindScene(string pathOrName, out string json) => TryFindScene(pathOrName, out json, out _);

    /// <summary>As <see cref="TryFindScene(string, out string)"/>, also giving the bundle that holds the scene.</summary>
    public static bool TryFindScene(string pathOrName, out string json, out AssetBundle? bundle)
    {
        foreach (var open in GetAllLoadedAssetBundles())
        {
            if (open.IsDestroyed) continue;
            foreach (var entry in open.Contents.Find(pathOrName))
            {
                if (entry.Kind != AssetKind.Scene) continue;
                json = open.Contents.PayloadText(entry);
                bundle = open;
                return true;
            }
        }
        json = string.Empty;
        bundle = null;
        return false;
    }

    /// <summary>The full asset path of the scene that <paramref name="pathOrName"/> names in the open bundles, or null.</summary>
    public static string? FindScenePath(string pathOrName)
    {
        foreach (var open in GetAllLoadedAssetBundles())
            foreach (var entry in open.Contents.Find(pathOrName))
                if (entry.Kind == AssetKind.Scene) return entry.Name;
        return null;
    }

    internal static AssetBundle Register(AssetBundle bundle)
    {
        lock (s_openLock)
        {
            bundle._previousOpen = s_lastOpen;
            if (s_lastOpen != null) s_lastOpen._nextOpen = bundle;
            else s_firstOpen = bundle;
            s_lastOpen = bundle;
            bundle._registered = true;
            s_openCount++;
        }
        return bundle;
    }

    private static void Unregister(AssetBundle bundle)
    {
        lock (s_openLock)
        {
            if (!bundle._registered) return;
            if (bundle._previousOpen != null) bundle._previousOpen._nextOpen = bundle._nextOpen;
            else s_firstOpen = bundle._nextOpen;
            if (bundle._nextOpen != null) bundle._nextOpen._previousOpen = bundle._previousOpen;
            else s_lastOpen = bundle._previousOpen;
            bundle._previousOpen = bundle._nextOpen = null;
            bundle._registered = false;
            s_openCount--;
        }
    }
}
