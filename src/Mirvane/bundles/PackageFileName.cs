namespace Mirvane.Bundles;

/// <summary>
/// The one rule for file names that come from manifests, shared by the update (which writes them)
/// and the loader (which reads them): "\" and "/" both separate folders, and a name must stay inside
/// its package folder, since manifests may come from a server.
/// </summary>
public static class PackageFileName
{
    /// <summary>The name's folder parts, split at "\" and "/".</summary>
    public static string[] Segments(string name) => name.Split('\\', '/');

    /// <summary>The name with "/" as its only separator, as it lies on disk.</summary>
    public static string ToRelativePath(string name) => name.Replace('\\', '/');

    /// <summary>
    /// True for a relative name inside the package folder: not empty, not rooted, no drive or UNC
    /// form, no empty, "." or ".." part (so neither "../Main/x" nor "a/../b"), no control characters.
    /// </summary>
    public static bool IsSafe(string? name) => Problem(name) == null;

    /// <summary>Why <paramref name="name"/> is refused, or null when it is safe.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "the name is empty";
        foreach (char c in name)
            if (char.IsControl(c)) return "the name holds a control character";
        string relative = ToRelativePath(name);
        if (relative.StartsWith('/') || relative.Contains(':') || Path.IsPathRooted(relative))
            return "the name is an absolute or drive path";
        foreach (string segment in relative.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..")
                return "the name has an empty, \".\" or \"..\" part";
        return null;
    }
}
