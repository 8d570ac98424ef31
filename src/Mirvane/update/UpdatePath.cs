namespace Mirvane.Bundles;

/// <summary>Joins the parts of a server URL or package path with "/", never doubling a separator.</summary>
internal static class UpdatePath
{
    public static string Join(params string[] parts)
    {
        var sb = new System.Text.StringBuilder();
        foreach (string part in parts)
        {
            if (part.Length == 0) continue;
            if (sb.Length == 0) { sb.Append(part); continue; }
            bool endsWith = sb[^1] == '/';
            bool startsWith = part[0] == '/';
            if (endsWith && startsWith) sb.Append(part, 1, part.Length - 1);
            else if (endsWith || startsWith) sb.Append(part);
            else sb.Append('/').Append(part);
        }
        return sb.ToString();
    }
}
