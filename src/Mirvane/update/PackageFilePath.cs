namespace Mirvane.Bundles;

/// <summary>
/// Turns a file name from a server manifest into a path inside its package folder, or refuses it.
/// Manifests come from outside; a name must never make the update write elsewhere.
/// </summary>
internal static class PackageFilePath
{
    // The package's own records; a bundle of the same name would overwrite them mid-update.
    private static readonly string[] s_manifestNames =
        { "VersionLogs.txt", "FileLogs.txt", "DependLogs.txt", "GroupLogs.txt", "CRCLog.txt" };

    /// <summary>The name's folder separators: "\" as the manifests write them, and "/".</summary>
    public static string[] Segments(string fileName) => PackageFileName.Segments(fileName);

    /// <summary>
    /// The full path of <paramref name="fileName"/> under <paramref name="packageFolder"/>, or null
    /// with the reason when the name breaks <see cref="PackageFileName"/>'s rule, names one of the
    /// package's own manifests, or would be reached through a symbolic link (or junction) below the
    /// package folder: a link in the cache must not carry a write to another place.
    /// </summary>
    public static string? Resolve(string packageFolder, string fileName, out string reason)
    {
        reason = PackageFileName.Problem(fileName) ?? "";
        if (reason.Length > 0) return null;
        string relative = PackageFileName.ToRelativePath(fileName);
        string root = Path.GetFullPath(packageFolder);
        string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(root, relative));
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!full.StartsWith(rootWithSeparator, comparison) || full.Length == rootWithSeparator.Length)
        {
            reason = "the name leaves the package folder";
            return null;
        }
        if (!relative.Contains('/'))
            foreach (string manifest in s_manifestNames)
                if (string.Equals(relative, manifest, StringComparison.OrdinalIgnoreCase))
                {
                    reason = "the name is one of the package's manifests";
                    return null;
                }
        if (LinkBelow(root, relative) is { } link)
        {
            reason = "the path goes through the link " + link;
            return null;
        }
        return full;
    }

    // The first folder on the way from the package folder to the file that is a link, or null. The
    // file itself may be a link: it is replaced by the move into place, not written through.
    private static string? LinkBelow(string root, string relative)
    {
        string[] parts = relative.Split('/');
        string current = root;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            current = Path.Combine(current, parts[i]);
            var entry = new DirectoryInfo(current);
            if (!entry.Exists && entry.LinkTarget == null) return null; // nothing further exists yet
            if (entry.LinkTarget != null || entry.Attributes.HasFlag(FileAttributes.ReparsePoint)) return current;
        }
        return null;
    }
}
