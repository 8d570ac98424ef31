using Hearth.Async;
using Hearth.Core;
using Hearth.Logging;

namespace Hearth.Assets;

/// <summary>
/// The built-in resources shipped with the player: registered built-in bundles and folders of loose
/// files, searched in registration order (bundles first) by asset name without extension
/// ("MessageBox", "UI/MessageBox"). Loading a name twice gives the same object.
/// </summary>
public static class Resources
{
    private static readonly object s_gate = new();
    private static readonly List<AssetBundle> s_bundles = new();
    private static readonly List<string> s_folders = new();
    private static readonly Dictionary<string, EngineObject> s_looseCache = new(StringComparer.Ordinal);
    // Loose files being made right now, so that templates referring to each other in a circle end.
    private static readonly HashSet<string> s_making = new(StringComparer.Ordinal);

    /// <summary>Adds a bundle to the built-in resources (it stays open until removed or unloaded).</summary>
    public static void AddBuiltinBundle(AssetBundle bundle)
    {
        if (EngineObject.IsMissing(bundle)) throw new ArgumentNullException(nameof(bundle));
        lock (s_gate) if (!s_bundles.Contains(bundle)) s_bundles.Add(bundle);
    }

    /// <summary>Removes a bundle from the built-in resources (it stays open).</summary>
    public static void RemoveBuiltinBundle(AssetBundle bundle)
    {
        lock (s_gate) s_bundles.Remove(bundle);
    }

    /// <summary>Adds a folder of loose files (kinds by extension, as in bundles) to the built-in resources.</summary>
    public static void AddBuiltinFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string full = Path.GetFullPath(folder);
        lock (s_gate) if (!s_folders.Contains(full)) s_folders.Add(full);
    }

    /// <summary>Loads the built-in resource named <paramref name="path"/>; null when there is none.</summary>
    public static EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    /// <summary>Loads the built-in resource named <paramref name="path"/> that is a <paramref name="type"/>; null when there is none.</summary>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrEmpty(path)) return null;
        AssetBundle[] bundles;
        string[] folders;
        lock (s_gate) { bundles = s_bundles.ToArray(); folders = s_folders.ToArray(); }
        foreach (var bundle in bundles)
            if (bundle.IsAlive && bundle.LoadAsset(path, type) is { } asset) return asset;
        foreach (var folder in folders)
            if (LoadLoose(folder, path, type) is { } asset) return asset;
        return null;
    }

    /// <summary>Loads the built-in resource named <paramref name="path"/> that is a <typeparamref name="T"/>; null when there is none.</summary>
    public static T? Load<T>(string path) where T : EngineObject => (T?)Load(path, typeof(T));

    /// <summary>Loads a built-in resource without blocking; it completes on the main thread.</summary>
    public static ResourceRequest LoadAsync(string path) => LoadAsync(path, typeof(EngineObject));

    /// <summary>As <see cref="LoadAsync(string)"/>, for a resource of <paramref name="type"/>.</summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return new ResourceRequest(() => Load(path, type));
    }

    /// <summary>As <see cref="LoadAsync(string)"/>, for a resource of <typeparamref name="T"/>.</summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : EngineObject => LoadAsync(path, typeof(T));

    /// <summary>Assets are freed with their bundles; this returns an operation that is already done.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var done = new AsyncOperation();
        done.Complete();
        return done;
    }

    /// <summary>Forgets every registered bundle and folder and the loose-file cache. For tests that reset the engine.</summary>
    internal static void Reset()
    {
        lock (s_gate)
        {
            s_bundles.Clear();
            s_folders.Clear();
            s_looseCache.Clear();
            s_making.Clear();
        }
    }

    private static EngineObject? LoadLoose(string folder, string name, Type type)
    {
        string? file = FindLooseFile(folder, name);
        if (file == null) return null;
        var kind = AssetBundleBuilder.KindForPath(file);
        var natural = AssetFactory.TypeOf(kind);
        if (natural == null || !type.IsAssignableFrom(natural)) return null;
        lock (s_gate)
        {
            if (s_looseCache.TryGetValue(file, out var cached) && cached.IsAlive) return cached;
            if (!s_making.Add(file))
            {
                Debug.LogError($"The built-in resource '{file}' refers back to itself through its own references; that reference is left empty.");
                return null;
            }
        }
        try
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Failed to read the built-in resource '{file}': {e.Message}");
                return null;
            }
            var asset = AssetFactory.Create(kind, file, bytes, Load);
            if (asset != null) lock (s_gate) s_looseCache[file] = asset;
            return asset;
        }
        finally
        {
            lock (s_gate) s_making.Remove(file);
        }
    }

    // The file named "name" or "name.<ext>" under the folder; names that would leave the folder are refused.
    private static string? FindLooseFile(string folder, string name)
    {
        if (Path.IsPathRooted(name) || name.Contains('\\') || name.Split('/').Any(part => part is "" or "." or "..")) return null;
        string candidate = Path.GetFullPath(Path.Combine(folder, name));
        if (!candidate.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        string? dir = Path.GetDirectoryName(candidate);
        if (dir == null || !Directory.Exists(dir)) return null;
        string fileName = Path.GetFileName(candidate);
        if (File.Exists(candidate)) return candidate;
        return Directory.EnumerateFiles(dir, fileName + ".*")
            .Where(f => Path.GetFileNameWithoutExtension(f) == fileName)
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
    }
}
