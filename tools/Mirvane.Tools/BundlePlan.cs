using System.Text;
using System.Text.Json;
using Hearth.Assets;
using Mirvane.Bundles;

namespace Mirvane.Tools;

/// <summary>
/// How a package's assets are laid out in bundles: one bundle per asset, one per group (an asset
/// belongs to the first group key its path contains), shaders in the package's shader bundle, and
/// for each asset and group the flat list of names it needs open, worked out from what scenes and
/// templates reference (followed through, since loads do not follow dependencies of dependencies).
/// </summary>
public sealed class BundlePlan
{
    /// <summary>Bundle file name → asset paths it holds, in ordinal order.</summary>
    public SortedDictionary<string, List<string>> Bundles { get; } = new(StringComparer.Ordinal);

    /// <summary>FileLogs entries: asset path, bundle, dependency names.</summary>
    public List<(string Path, string Bundle, List<string> Depends)> Files { get; } = new();

    /// <summary>GroupLogs entries in settings order: group key, bundle, dependency names.</summary>
    public List<(string Key, string Bundle, List<string> Depends)> Groups { get; } = new();

    /// <summary>The shader bundle's name and the shaders it holds (none when the package has no shader).</summary>
    public string ShaderBundle { get; private set; } = "";
    public List<string> Shaders { get; } = new();

    /// <summary>The kind of entry an asset becomes, by its file extension.</summary>
    public static AssetKind KindOf(string assetPath) =>
        assetPath.EndsWith(".sprite", StringComparison.OrdinalIgnoreCase) ? AssetKind.Sprite : AssetBundleBuilder.KindForPath(assetPath);

    public static BundlePlan Make(BundleSourcePackage package)
    {
        var plan = new BundlePlan();
        var groupOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string path in package.Assets.Keys)
            if (KindOf(path) != AssetKind.Shader && GroupAssetHelper.IsGroupAsset(path, package.Settings.Groups) is { } key)
                groupOf[path] = key;

        var references = ReadReferences(package);
        string NameOf(string path) => groupOf.TryGetValue(path, out var g) ? g : path;

        List<string> DependNames(IEnumerable<string> roots, string self)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var stack = new Stack<string>(roots);
            while (stack.Count > 0)
            {
                string p = stack.Pop();
                foreach (string r in references.GetValueOrDefault(p, []))
                    if (seen.Add(r)) stack.Push(r);
            }
            return seen.Where(p => KindOf(p) != AssetKind.Shader)
                .Select(NameOf).Where(n => n != self).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();
        }

        foreach (string path in package.Assets.Keys)
        {
            if (KindOf(path) == AssetKind.Shader)
            {
                plan.Shaders.Add(path);
                continue;
            }
            if (groupOf.ContainsKey(path)) continue;
            string bundle = VerifyHelper.GetMd5Hash(package.Name + ":" + path);
            plan.Bundles[bundle] = [path];
            plan.Files.Add((path, bundle, DependNames([path], path)));
        }
        foreach (string key in package.Settings.Groups)
        {
            var members = groupOf.Where(kv => kv.Value == key).Select(kv => kv.Key).OrderBy(p => p, StringComparer.Ordinal).ToList();
            if (members.Count == 0) continue;
            string bundle = "group_" + VerifyHelper.GetMd5Hash(package.Name + ":group:" + key);
            plan.Bundles[bundle] = members;
            plan.Groups.Add((key, bundle, DependNames(members, key)));
        }
        if (plan.Shaders.Count > 0) plan.ShaderBundle = "shader_" + package.Name.ToLowerInvariant();
        return plan;
    }

    // Asset paths of the package that each scene or template names anywhere in its JSON text.
    private static Dictionary<string, List<string>> ReadReferences(BundleSourcePackage package)
    {
        var result = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (path, file) in package.Assets)
        {
            if (KindOf(path) is not (AssetKind.Scene or AssetKind.Template)) continue;
            var found = new SortedSet<string>(StringComparer.Ordinal);
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                Collect(doc.RootElement, package.Assets, path, found);
            }
            catch (JsonException e)
            {
                throw new BundleBuildException($"{file}: not valid JSON ({e.Message})");
            }
            result[path] = found.ToList();
        }
        return result;
    }

    private static void Collect(JsonElement element, SortedDictionary<string, string> assets, string self, SortedSet<string> found)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                string? s = element.GetString();
                if (s != null && s != self && assets.ContainsKey(s)) found.Add(s);
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray()) Collect(item, assets, self, found);
                break;
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject()) Collect(member.Value, assets, self, found);
                break;
        }
    }

    /// <summary>The FileLogs text: one entry per line.</summary>
    public string FileLogsText() => EntriesText(Files.Select(f => (f.Path, f.Bundle, f.Depends)));

    /// <summary>The GroupLogs text: one entry per line, in settings order.</summary>
    public string GroupLogsText() => EntriesText(Groups.Select(g => (g.Key, g.Bundle, g.Depends)));

    private static string EntriesText(IEnumerable<(string Key, string Bundle, List<string> Depends)> entries)
    {
        var sb = new StringBuilder();
        foreach (var (key, bundle, depends) in entries)
        {
            sb.Append('<').Append(key).Append('|').Append(bundle);
            foreach (string d in depends) sb.Append('|').Append(d);
            sb.Append(">\n");
        }
        return sb.ToString();
    }
}
