namespace Mirvane.Tools;

/// <summary>
/// One package as found in the content roots: its settings and its assets by asset path, later
/// roots overlaying earlier ones.
/// </summary>
public sealed class BundleSourcePackage
{
    public required string Name { get; init; }
    public required BundlePackageSettings Settings { get; init; }

    /// <summary>Source file of every asset, by asset path ("Assets/..."), in ordinal order.</summary>
    public required SortedDictionary<string, string> Assets { get; init; }

    /// <summary>Files that are newer inputs than any output: every asset file and every package.json read.</summary>
    public required List<string> InputFiles { get; init; }

    /// <summary>
    /// Gathers the packages of every root. A package folder's files outside "Assets/" (other than
    /// package.json) and hidden entries (names starting with '.' or ending with '~') are not content.
    /// </summary>
    public static List<BundleSourcePackage> Scan(IReadOnlyList<string> roots, Action<string> warn)
    {
        var assets = new SortedDictionary<string, SortedDictionary<string, string>>(StringComparer.Ordinal);
        var settingsFiles = new Dictionary<string, string>(StringComparer.Ordinal);
        var packageDirs = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string root in roots)
        {
            if (File.Exists(root)) throw new BundleBuildException($"{root} is a file; --content takes a folder that holds one folder per package");
            if (!Directory.Exists(root)) throw new BundleBuildException($"content folder not found: {root}");
            foreach (string packageDir in Directory.GetDirectories(root).OrderBy(d => d, StringComparer.Ordinal))
            {
                string package = Path.GetFileName(packageDir);
                if (IsHidden(package)) continue;
                if (!IsValidPackageName(package)) throw new BundleBuildException($"{packageDir}: a package name may hold letters, digits, '_', '-' and '.' only");
                packageDirs.TryAdd(package, packageDir);
                var packageAssets = assets.TryGetValue(package, out var existing) ? existing : assets[package] = new SortedDictionary<string, string>(StringComparer.Ordinal);
                string settings = Path.Combine(packageDir, "package.json");
                if (File.Exists(settings)) settingsFiles[package] = settings;

                foreach (string file in Directory.EnumerateFiles(packageDir, "*", SearchOption.AllDirectories))
                {
                    string relative = Path.GetRelativePath(packageDir, file).Replace('\\', '/');
                    if (relative == "package.json") continue;
                    if (relative.Split('/').Any(IsHidden)) continue;
                    if (!relative.StartsWith("Assets/", StringComparison.Ordinal))
                    {
                        warn($"{file}: not under Assets/, skipped");
                        continue;
                    }
                    if (relative.IndexOfAny(['|', '<', '>', '\n', '\r']) >= 0)
                        throw new BundleBuildException($"{file}: an asset path may not contain '|', '<', '>' or line breaks");
                    packageAssets[relative] = file;
                }
            }
        }

        if (assets.Count == 0)
            throw new BundleBuildException($"no package folders in {string.Join(", ", roots)}; a content folder holds one folder per package, each with its assets under <Package>/Assets/");
        var packages = new List<BundleSourcePackage>();
        foreach (var (name, packageAssets) in assets)
        {
            // A package without assets is most often a package folder given in place of the content folder.
            if (packageAssets.Count == 0)
                throw new BundleBuildException($"{packageDirs[name]}: no assets under {name}/Assets/; a content folder holds one folder per package (was a package folder given instead of its content folder?)");
            var inputs = packageAssets.Values.ToList();
            BundlePackageSettings settings = new();
            if (settingsFiles.TryGetValue(name, out string? settingsFile))
            {
                settings = BundlePackageSettings.Read(settingsFile);
                inputs.Add(settingsFile);
            }
            packages.Add(new BundleSourcePackage { Name = name, Settings = settings, Assets = packageAssets, InputFiles = inputs });
        }
        return packages;
    }

    private static bool IsHidden(string name) => name.StartsWith('.') || name.EndsWith('~');

    private static bool IsValidPackageName(string name) =>
        name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.') && name != "." && name != "..";
}
