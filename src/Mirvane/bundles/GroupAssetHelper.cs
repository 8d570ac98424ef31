namespace Mirvane.Bundles;

/// <summary>Decides which group bundle, if any, serves an asset path.</summary>
public static class GroupAssetHelper
{
    /// <summary>
    /// The first key of <paramref name="loadGroupKey"/>, in list order, that occurs anywhere in
    /// <paramref name="assetPath"/>; null when none does. The first listed key wins, not the longest.
    /// </summary>
    public static string? IsGroupAsset(string assetPath, List<string>? loadGroupKey)
    {
        if (loadGroupKey == null) return null;
        foreach (string key in loadGroupKey)
            if (assetPath.Contains(key, StringComparison.Ordinal)) return key;
        return null;
    }
}
