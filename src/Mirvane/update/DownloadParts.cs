using System.Text.RegularExpressions;

namespace Mirvane.Bundles;

/// <summary>
/// The temporary files downloads leave in a package folder. A download's part
/// (".name.crc8.part") and its validator ("….part.tag") are kept for a later run to continue; any
/// other ".part" (a manifest's) is stale. Links are never followed, so nothing outside the package
/// folder is touched.
/// </summary>
internal static class DownloadParts
{
    private static readonly EnumerationOptions s_belowFolder = new()
    {
        RecurseSubdirectories = true,
        AttributesToSkip = FileAttributes.ReparsePoint,
        IgnoreInaccessible = true,
    };

    /// <summary>
    /// The temporary file a download of <paramref name="target"/> writes: one name per file and
    /// announced CRC, so an interrupted run's part is found again, and never taken for another version.
    /// </summary>
    internal static string PathFor(string target, uint? crc) =>
        Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + "." + (crc ?? 0).ToString("x8") + ".part");

    /// <summary>Removes the temporary files of an interrupted or cancelled run that no download can continue.</summary>
    internal static void RemoveStale(string packageFolder)
    {
        foreach (string part in Directory.EnumerateFiles(packageFolder, "*.part", s_belowFolder))
            if (!IsResumable(part)) File.Delete(part);
    }

    /// <summary>
    /// Removes the download parts and validators under <paramref name="packageFolder"/> that belong to
    /// no file of <paramref name="keep"/> (the full paths of the parts this run will continue).
    /// </summary>
    internal static void RemoveUnmatched(string packageFolder, HashSet<string> keep)
    {
        if (!Directory.Exists(packageFolder)) return;
        foreach (string file in Directory.EnumerateFiles(packageFolder, "*.part*", s_belowFolder))
        {
            if (!IsResumable(file)) continue;
            string part = file.EndsWith(".tag", StringComparison.Ordinal) ? file[..^4] : file;
            if (!keep.Contains(Path.GetFullPath(part))) Delete(file);
        }
    }

    /// <summary>Removes a download's temporary file and the validator kept beside it.</summary>
    internal static void DeleteWithTag(string part)
    {
        Delete(part);
        Delete(part + ".tag");
    }

    internal static void Delete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static bool IsResumable(string path) =>
        Regex.IsMatch(Path.GetFileName(path), @"^\..+\.[0-9a-f]{8}\.part(\.tag)?$");
}
