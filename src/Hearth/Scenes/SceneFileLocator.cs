namespace Hearth.Scenes;

/// <summary>
/// Finds the text of a scene file for a path or a scene-list name: first in the registered scene
/// sources (open asset bundles), then in the player's scene folder. Paths are tried as given and
/// with the scene extension; a bare name is matched against the scene list's file names.
/// </summary>
internal static class SceneFileLocator
{
    internal static (string Json, string Path)? Find(string nameOrPath, IReadOnlyList<string> buildScenes,
        IReadOnlyList<Func<string, string?>> sources, string folder)
    {
        var request = nameOrPath.Replace('\\', '/');
        var candidates = new List<string> { request };
        if (!request.EndsWith(SceneManager.SceneFileExtension, StringComparison.OrdinalIgnoreCase))
            candidates.Add(request + SceneManager.SceneFileExtension);
        if (!request.Contains('/'))
        {
            var bareName = Path.GetFileNameWithoutExtension(request);
            foreach (var listed in buildScenes)
                if (string.Equals(Path.GetFileNameWithoutExtension(listed), bareName, StringComparison.Ordinal))
                    candidates.Add(listed);
        }

        foreach (var source in sources.ToArray())
        {
            foreach (var candidate in candidates)
            {
                string? json = null;
                try { json = source(candidate); }
                catch (Exception e) { Core.Lifecycle.ReportError(e, null); }
                if (json != null) return (json, SceneManager.NormalizePath(candidate));
            }
        }

        foreach (var candidate in candidates)
        {
            var file = InFolder(folder, candidate);
            if (file == null || !File.Exists(file)) continue;
            try
            {
                return (File.ReadAllText(file), SceneManager.NormalizePath(candidate));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logging.Debug.LogError($"Scene file '{file}' couldn't be read: {e.Message}");
            }
        }
        return null;
    }

    /// <summary>
    /// The file for a relative scene path inside <paramref name="folder"/>, or null when the path is
    /// rooted or climbs out of the folder (scene paths can come from downloaded content).
    /// </summary>
    internal static string? InFolder(string folder, string relative)
    {
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Contains('\0')) return null;
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal) ? full : null;
    }
}
