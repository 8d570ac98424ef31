namespace Mirvane.Bundles;

/// <summary>One "&lt;...&gt;" entry of FileLogs, DependLogs or GroupLogs, split at every '|'.</summary>
public readonly record struct ManifestEntry(string Text, string[] Fields)
{
    /// <summary>Field 0: the asset path, dependency name or group key.</summary>
    public string Key => Fields[0];

    /// <summary>Field 1: the bundle file inside the package folder.</summary>
    public string BundleName => Fields[1];

    /// <summary>Fields 2 and on: dependency names (possibly empty ones).</summary>
    public string[] Dependencies => Fields.Length > 2 ? Fields[2..] : [];
}
