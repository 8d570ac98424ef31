namespace Hearth.Net;

/// <summary>
/// The kind tells which field is filled: Http has Uri, File has LocalPath, Unsupported has Error.
/// WebRequest dereferences them on that basis without a null check.
/// </summary>
internal enum RequestTargetKind { Http, File, Unsupported }

/// <summary>Where a web request's URL points: an http(s) URI, a local file, or something refused.</summary>
internal sealed record RequestTarget(RequestTargetKind Kind, Uri? Uri, string? LocalPath, string? Error)
{
    public static RequestTarget Parse(string url)
    {
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            return Uri.TryCreate(url, UriKind.Absolute, out var uri)
                ? new RequestTarget(RequestTargetKind.Http, uri, null, null)
                : Refuse($"The URL '{url}' is malformed.");
        }
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile)
                return Refuse($"The URL '{url}' is malformed.");
            if (!string.IsNullOrEmpty(uri.Host) && !uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
                return Refuse($"The file URL '{url}' names a host; only local files can be read.");
            return new RequestTarget(RequestTargetKind.File, null, uri.LocalPath, null);
        }
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme > 0 && url[..scheme].All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-' or '.'))
            return Refuse($"The protocol of '{url}' is not supported (use http, https, file or a local path).");
        if (url.Length == 0) return Refuse("The URL is empty.");
        try { return new RequestTarget(RequestTargetKind.File, null, IsNormalFullPath(url) ? url : Path.GetFullPath(url), null); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Refuse($"The path '{url}' is not valid: {e.Message}");
        }
    }

    // A rooted path with nothing to normalize is used as it is: most reads are of such paths, and
    // normalizing them is a noticeable part of reading a small file.
    private static bool IsNormalFullPath(string path) =>
        !OperatingSystem.IsWindows() && path.StartsWith('/') && !path.Contains("//", StringComparison.Ordinal)
        && !path.Contains("/./", StringComparison.Ordinal) && !path.Contains("/../", StringComparison.Ordinal)
        && !path.EndsWith("/.", StringComparison.Ordinal) && !path.EndsWith("/..", StringComparison.Ordinal);

    private static RequestTarget Refuse(string error) => new(RequestTargetKind.Unsupported, null, null, error);
}
