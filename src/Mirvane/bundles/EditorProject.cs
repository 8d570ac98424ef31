using Hearth.Assets;
using Hearth.Core;
using Mirvane.Core;

namespace Mirvane.Bundles;

/// <summary>
/// The project folder the player reads when it acts as the editor (<c>Develop</c> mode): assets
/// straight from the authored content roots (DIR/content/&lt;Package&gt;/Assets/...), the code package
/// from the code project's build output. Each package's files are read into one in-memory bundle
/// the first time the package is used, so scenes, templates and their asset references resolve as
/// they do from built bundles; <see cref="Reload"/> reads them again.
/// </summary>
public sealed class EditorProject
{
    /// <summary>Where the code project builds to, relative to the project folder.</summary>
    public const string CodeOutputFolder = "src/HotUpdateScripts/bin/Debug/net10.0";

    private readonly Dictionary<string, AssetBundle?> _packages = new(StringComparer.Ordinal);

    private EditorProject(string folder)
    {
        Folder = folder;
        ContentRoots = new List<string> { Path.Combine(folder, "content") };
        CodeOutput = Path.GetFullPath(Path.Combine(folder, CodeOutputFolder));
    }

    /// <summary>The live project, once <see cref="Activate"/> ran; null outside the editor.</summary>
    public static EditorProject? Current { get; private set; }

    /// <summary>The project folder.</summary>
    public string Folder { get; }

    /// <summary>The content roots, in order; a later root's file replaces an earlier one's.</summary>
    public List<string> ContentRoots { get; }

    /// <summary>The folder the code package (HotUpdateScripts.dll and .pdb) is read from.</summary>
    public string CodeOutput { get; }

    /// <summary>Raised after <see cref="Reload"/> dropped the packages read so far.</summary>
    public event Action? Reloaded;

    /// <summary>
    /// The project at <paramref name="folder"/>, or (when null) the nearest folder at or above
    /// <paramref name="start"/> that holds "content". Null with <paramref name="problem"/> when none does.
    /// </summary>
    public static EditorProject? Open(string? folder, string start, out string? problem)
    {
        problem = null;
        if (folder != null)
        {
            string full = Path.GetFullPath(folder);
            if (Directory.Exists(Path.Combine(full, "content"))) return new EditorProject(full);
            problem = $"the project folder {full} holds no content/ folder.";
            return null;
        }
        for (string? dir = Path.GetFullPath(start); dir != null; dir = Path.GetDirectoryName(dir))
            if (Directory.Exists(Path.Combine(dir, "content")) && Directory.Exists(Path.Combine(dir, "src")))
                return new EditorProject(dir);
        problem = $"no project folder (one holding content/ and src/) at or above {Path.GetFullPath(start)}; name it with --project DIR.";
        return null;
    }

    /// <summary>Makes this the live project and the player the editor.</summary>
    public void Activate()
    {
        Current = this;
        Application.SetEditor(true);
    }

    /// <summary>Leaves the editor: no project is live any more.</summary>
    public static void Deactivate()
    {
        Current?.Reload();
        Current = null;
        Application.SetEditor(false);
    }

    /// <summary>
    /// The file behind a project-relative path: "Assets/HotUpdateResources/Dll/Hidden~/X" is the code
    /// project's build output X; other paths are left as they are.
    /// </summary>
    public static string ResolveProjectFile(string path)
    {
        var project = Current;
        if (project == null) return path;
        string normalized = path.Replace('\\', '/');
        const string hidden = "Assets/HotUpdateResources/Dll/Hidden~/";
        if (normalized.StartsWith(hidden, StringComparison.Ordinal) && normalized.Length > hidden.Length && !normalized[hidden.Length..].Contains('/'))
            return Path.Combine(project.CodeOutput, normalized[hidden.Length..]);
        return path;
    }

    /// <summary>Loads an asset of <paramref name="package"/> from the content roots; null (logged) when there is none.</summary>
    public EngineObject? Load(string assetPath, string package, Type? type = null)
    {
        var bundle = OpenPackage(package);
        var asset = bundle?.LoadAsset(assetPath, type ?? typeof(EngineObject));
        if (asset == null) AssetLogHelper.LogError(Messages.Bundles.NotInProject(assetPath, package, Folder));
        return asset;
    }

    /// <summary>Reads the package's content into its in-memory bundle, once; its scenes can then be opened by path.</summary>
    public AssetBundle? OpenPackage(string package)
    {
        if (_packages.TryGetValue(package, out var open) && open != null && !EngineObject.IsMissing(open)) return open;
        var files = PackageFiles(package);
        if (files.Count == 0)
        {
            AssetLogHelper.LogError($"package {package} has no content under {string.Join(", ", ContentRoots)}");
            _packages[package] = null;
            return null;
        }
        var builder = new AssetBundleBuilder();
        foreach (var (assetPath, file) in files)
        {
            try
            {
                if (assetPath.EndsWith(".sprite", StringComparison.OrdinalIgnoreCase))
                {
                    var sprite = SpriteDefinition.Parse(File.ReadAllBytes(file), file,
                        texture => files.TryGetValue(texture, out var textureFile) ? File.ReadAllBytes(textureFile) : null);
                    if (!builder.AssetPaths.Contains(sprite.Texture) && files.ContainsKey(sprite.Texture))
                        builder.AddFile(sprite.Texture, File.ReadAllBytes(files[sprite.Texture]));
                    builder.AddSprite(assetPath, sprite.Texture, sprite.Rect, sprite.Pivot, sprite.PixelsPerUnit);
                }
                else if (!builder.AssetPaths.Contains(assetPath))
                {
                    builder.AddFile(assetPath, File.ReadAllBytes(file));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
            {
                // One broken file must not hide the rest of the content.
                AssetLogHelper.LogError($"{file}: {e.Message}");
            }
        }
        var bundle = AssetBundle.LoadFromMemory(builder.ToArray());
        _packages[package] = bundle;
        return bundle;
    }

    /// <summary>Closes every package read so far; the next use reads the content again.</summary>
    public void Reload()
    {
        foreach (var bundle in _packages.Values)
            if (bundle != null && !EngineObject.IsMissing(bundle)) bundle.Unload(false);
        _packages.Clear();
        Reloaded?.Invoke();
    }

    /// <summary>Asset path ("Assets/...") to file, later roots replacing earlier ones; hidden files and "~" folders skipped.</summary>
    private Dictionary<string, string> PackageFiles(string package)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        if (package.Length == 0 || package.IndexOfAny(new[] { '/', '\\', '\0' }) >= 0 || package is "." or "..") return files;
        foreach (string root in ContentRoots)
        {
            string packageFolder = Path.Combine(root, package);
            string assets = Path.Combine(packageFolder, "Assets");
            if (!Directory.Exists(assets)) continue;
            foreach (string file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(packageFolder, file).Replace('\\', '/');
                if (relative.Split('/').Any(part => part.StartsWith('.') || part.EndsWith('~'))) continue;
                files[relative] = file;
            }
        }
        return files;
    }
}
