namespace Mirvane.Bundles;

/// <summary>
/// One initialized package: its manifest tables, its live handles, its key and its shader bundle.
/// Also offers the loading operations for its own package.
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

    /// <summary>True when the package was initialized with a key.</summary>
    public readonly bool Encrypt;

    /// <summary>The key's characters; none when <see cref="Encrypt"/> is false.</summary>
    public readonly char[]? SecretKey;

    /// <summary>The opened shader bundle, or none.</summary>
    public Hearth.Assets.AssetBundle? Shader;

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
