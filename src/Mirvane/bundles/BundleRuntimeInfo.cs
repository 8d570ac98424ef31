namespace Mirvane.Bundles;

/// <summary>
/// The store of one initialized package: its manifest tables (the load units with their counts),
/// its live handles, its unload pools, its key, where its files are read from, and its shader
/// bundle. Units and handles are given their package's store and work through it alone. Also offers
/// the loading operations for its own package.
/// </summary>
public sealed partial class BundleRuntimeInfo
{
    /// <summary>FileLogs entries by asset path.</summary>
    public readonly Dictionary<string, LoadFile> LoadFileDic = new(StringComparer.Ordinal);

    /// <summary>DependLogs entries by name.</summary>
    public readonly Dictionary<string, LoadDepend> LoadDependDic = new(StringComparer.Ordinal);

    /// <summary>GroupLogs entries by group key.</summary>
    public readonly Dictionary<string, LoadGroup> LoadGroupDic = new(StringComparer.Ordinal);

    /// <summary>Group keys in GroupLogs order; the first one found in an asset's path wins.</summary>
    public readonly List<string> LoadGroupDicKey = new();

    /// <summary>Path-keyed handles by asset path.</summary>
    public readonly Dictionary<string, LoadHandler> AllAssetLoadHandler = new(StringComparer.Ordinal);

    /// <summary>Every live handle of the package by its id.</summary>
    public readonly Dictionary<uint, LoadHandlerBase> UnLoadHandler = new();

    private readonly string BundlePackageName;

    /// <summary>The package's name.</summary>
    public string Name => BundlePackageName;

    // Units whose last user left, waiting to be closed.
    internal readonly UnloadPools Pools = new();

    // Set once the package is uninitialized: its units can no longer be asked for, so one that
    // finishes opening later is closed at once instead of waiting in a pool nobody cycles.
    internal bool Retired;

    /// <summary>True when the package was initialized with a key.</summary>
    public readonly bool Encrypt;

    /// <summary>The key's characters; none when <see cref="Encrypt"/> is false.</summary>
    public readonly char[]? SecretKey;

    /// <summary>The opened shader bundle, or none.</summary>
    public Hearth.Assets.AssetBundle? Shader;

    // The key bundles are deciphered with; none for a plain package.
    internal char[]? CipherKey => Encrypt ? SecretKey : null;

    /// <summary>Where a file of this package is read from (see <see cref="Locate(string, string)"/>).</summary>
    internal string Locate(string fileName) => Locate(BundlePackageName, fileName);

    /// <summary>
    /// Where a package file is read from: in Local mode the shipped folder; otherwise the downloaded
    /// copy under the hot-fix folder (as a "file://" URL) when it exists, else the shipped folder.
    /// </summary>
    internal static string Locate(string bundlePackageName, string fileName)
    {
        // "\" separates folders in manifest names, as the downloads lay such files out.
        fileName = PackageFileName.ToRelativePath(fileName);
        if (AssetComponentConfig.AssetLoadMode == AssetLoadMode.Local)
            return Path.Combine(AssetComponentConfig.LocalBundlePath, bundlePackageName, fileName);
        string hotfix = Path.Combine(AssetComponentConfig.HotfixPath, bundlePackageName, fileName);
        if (File.Exists(hotfix)) return "file://" + EscapeForFileUrl(hotfix);
        return Path.Combine(AssetComponentConfig.LocalBundlePath, bundlePackageName, fileName);
    }

    /// <summary>
    /// The local file a location from <see cref="Locate(string, string)"/> names: the path itself, or
    /// the path inside a "file://" URL it made. None for anything else (read it as a web request).
    /// </summary>
    internal static string? LocalPathOf(string location)
    {
        if (location.StartsWith("file://", StringComparison.Ordinal))
        {
            string path = location["file://".Length..];
            if (!Path.IsPathFullyQualified(path)) return null;
            return path.Contains('%') ? path.Replace("%3F", "?").Replace("%23", "#").Replace("%25", "%") : path;
        }
        return Path.IsPathFullyQualified(location) ? location : null;
    }

    // A path becomes part of a URL: characters that a URL reads as escapes, query or fragment are
    // escaped so the request reads the very same file. Ordinary paths are left as they are.
    private static string EscapeForFileUrl(string path) =>
        path.IndexOfAny(['%', '#', '?']) < 0 ? path : path.Replace("%", "%25").Replace("#", "%23").Replace("?", "%3F");

    // A unit whose last user left: into the pools, or closed at once when the package is gone.
    internal void Release(LoadBase unit)
    {
        if (Retired) unit.UnLoad();
        else Pools.Add(unit);
    }

    public BundleRuntimeInfo(string bundlePackageName, string? secretKey)
    {
        BundlePackageName = bundlePackageName;
        if (secretKey != null)
        {
            SecretKey = secretKey.ToCharArray();
            Encrypt = true;
        }
    }
}
