using Hearth.Core;

namespace Mirvane.Bundles;

/// <summary>Class-wide settings of the bundle manager. The update driver overwrites some of them at start-up.</summary>
public static class AssetComponentConfig
{
    private static string? _hotfixPath;
    private static string? _localBundlePath;

    /// <summary>Mode of the whole bundle manager.</summary>
    public static AssetLoadMode AssetLoadMode = AssetLoadMode.Local;

    /// <summary>
    /// Root of downloaded packages. Until set, the engine's persistent data folder as it is at the
    /// moment of use (the player may move that folder after start-up).
    /// </summary>
    public static string HotfixPath
    {
        get => _hotfixPath ?? Application.persistentDataPath;
        set => _hotfixPath = value;
    }

    /// <summary>Root of the packages shipped with the app. Until set, the engine's shipped-files folder.</summary>
    public static string LocalBundlePath
    {
        get => _localBundlePath ?? Application.streamingAssetsPath;
        set => _localBundlePath = value;
    }

    /// <summary>Root URL of published packages; the host is a deployment setting.</summary>
    public static string BundleServerUrl = "http://127.0.0.1:7888/BundleData/";

    /// <summary>
    /// Further content servers holding the same packages, in order: a fetch that failed on a server
    /// (after its attempts) is tried on the next before the update gives up.
    /// </summary>
    public static string[] FallbackBundleServerUrls = [];

    /// <summary><see cref="BundleServerUrl"/> followed by the fallback servers.</summary>
    public static IReadOnlyList<string> BundleServerUrls => [BundleServerUrl, .. FallbackBundleServerUrls];

    /// <summary>Parallel downloads.</summary>
    public static int MaxDownLoadCount = 8;

    /// <summary>Attempts per server fetch.</summary>
    public static int ReDownLoadCount = 3;

    /// <summary>
    /// Pause before the second attempt of a failed fetch; each later pause doubles it (at most 4 s),
    /// and each is drawn between half and one and a half times that, so clients that failed together
    /// do not all come back at the same moment.
    /// </summary>
    public static TimeSpan RetryBaseDelay = DefaultRetryBaseDelay;

    // A property, not a field: static fields start in the order they are written, and a field
    // declared below RetryBaseDelay was still zero when it was read (the player retried at once).
    internal static TimeSpan DefaultRetryBaseDelay => TimeSpan.FromMilliseconds(250);

    /// <summary>Package used when a load passes no package name.</summary>
    public static string DefaultBundlePackageName = "";

    /// <summary>Puts every setting back to its default. For tests.</summary>
    internal static void Reset()
    {
        AssetLoadMode = AssetLoadMode.Local;
        _hotfixPath = null;
        _localBundlePath = null;
        BundleServerUrl = "http://127.0.0.1:7888/BundleData/";
        FallbackBundleServerUrls = [];
        MaxDownLoadCount = 8;
        ReDownLoadCount = 3;
        RetryBaseDelay = DefaultRetryBaseDelay;
        DefaultBundlePackageName = "";
    }
}
