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
    public static string[] Segments(string fileName) => fileName.Split('\\', '/');

    /// <summary>
    /// The full path of <paramref name="fileName"/> under <paramref name="packageFolder"/>, or null
    /// with the reason when it would leave the folder: rooted or drive-qualified names, UNC names,
    /// ".." segments that climb out, control characters, or a name of the package's own manifests.
    /// The resolved path is compared with the folder's full path plus a separator, so a sibling
    /// folder that merely starts with the same letters is not inside.
    /// </summary>
    public static string? Resolve(string packageFolder, string fileName, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(fileName)) { reason = "the name is empty"; return null; }
        foreach (char c in fileName)
            if (char.IsControl(c)) { reason = "the name holds a control character"; return null; }
        string relative = fileName.Replace('\\', '/');
        if (relative.StartsWith('/') || relative.Contains(':') || Path.IsPathRooted(relative))
        {
            reason = "the name is an absolute or drive path";
            return null;
        }
        string root = Path.GetFullPath(packageFolder);
        string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(root, relative));
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        if (!full.StartsWith(rootWithSeparator, comparison) || full.Length == rootWithSeparator.Length
            || Path.EndsInDirectorySeparator(full))
        {
            reason = "the name leaves the package folder";
            return null;
        }
        string topLevel = full.Substring(rootWithSeparator.Length);
        foreach (string manifest in s_manifestNames)
            if (string.Equals(topLevel, manifest, StringComparison.OrdinalIgnoreCase))
            {
                reason = "the name is one of the package's manifests";
                return null;
            }
        return full;
    }
}
