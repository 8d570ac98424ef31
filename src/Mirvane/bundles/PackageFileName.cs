namespace Mirvane.Bundles;

/// <summary>
/// Checks file names that come from manifests before they become paths: they must stay inside their
/// package folder, since manifests may come from a server.
/// </summary>
public static class PackageFileName
{
    /// <summary>
    /// True for a relative name inside the package folder: not empty, not rooted, no drive or
    /// back-slash, no "." or ".." segment, no control characters.
    /// </summary>
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Contains('\\') || name.Contains(':') || name.StartsWith('/') || Path.IsPathRooted(name)) return false;
        foreach (char c in name)
            if (char.IsControl(c)) return false;
        foreach (string segment in name.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }
}
