using System.Text;
using System.Text.RegularExpressions;

namespace Mirvane.Bundles;

/// <summary>
/// Reads the entry manifests (FileLogs, DependLogs, GroupLogs). An entry is a '&lt;', at least one
/// character other than a line feed, and the first '&gt;' after them; text outside entries is ignored.
/// Fields are split at every '|', empty fields included.
/// </summary>
public static partial class ManifestParser
{
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    [GeneratedRegex(@"\<(.+?)>")]
    private static partial Regex EntryPattern();

    /// <summary>Decodes manifest bytes as UTF-8 (a leading byte-order mark is skipped); bad UTF-8 is a <see cref="ManifestFormatException"/>.</summary>
    public static string DecodeText(byte[] bytes, string fileName)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        try
        {
            return s_strictUtf8.GetString(span);
        }
        catch (DecoderFallbackException e)
        {
            throw new ManifestFormatException(fileName, $"the text is not UTF-8 (bad byte at offset {e.Index})");
        }
    }

    /// <summary>Every entry of <paramref name="text"/>, in order of appearance.</summary>
    public static List<ManifestEntry> ReadEntries(string text)
    {
        var entries = new List<ManifestEntry>();
        foreach (Match m in EntryPattern().Matches(text))
        {
            string body = m.Groups[1].Value;
            entries.Add(new ManifestEntry(body, body.Split('|')));
        }
        return entries;
    }

    /// <summary>
    /// The entries of a manifest, checked: each has at least two fields, a key that occurs once, and a
    /// bundle name that stays inside the package folder. Any break is a <see cref="ManifestFormatException"/>
    /// naming <paramref name="fileName"/> and the entry.
    /// </summary>
    public static List<ManifestEntry> ReadCheckedEntries(string text, string fileName)
    {
        var entries = ReadEntries(text);
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (entry.Fields.Length < 2)
                throw new ManifestFormatException(fileName, $"entry <{entry.Text}> has fewer than two fields");
            if (!keys.Add(entry.Key))
                throw new ManifestFormatException(fileName, $"entry <{entry.Text}> repeats the key \"{entry.Key}\"");
            if (!PackageFileName.IsSafe(entry.BundleName))
                throw new ManifestFormatException(fileName, $"entry <{entry.Text}> names a bundle file outside the package folder: \"{entry.BundleName}\"");
        }
        return entries;
    }
}
