using Hearth.Core;

namespace Hearth.Assets;

// The process-wide list of open bundles, searched in opening order.
public sealed partial class AssetBundle
{
    // In opening order; each bundle keeps its own node, so closing one of many open bundles is not a search.
    private static readonly LinkedList<AssetBundle> s_open = new();
    private LinkedListNode<AssetBundle>? _openNode;

    /// <summary>Every open bundle, in the order they were opened.</summary>
    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles()
    {
        lock (s_open) return s_open.ToArray();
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
        lock (s_open) bundle._openNode = s_open.AddLast(bundle);
        return bundle;
    }

    private static void Unregister(AssetBundle bundle)
    {
        lock (s_open)
        {
            if (bundle._openNode is { } node) s_open.Remove(node);
            bundle._openNode = null;
        }
    }
}
