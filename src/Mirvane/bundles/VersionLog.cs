using System.Globalization;
using System.Text;

namespace Mirvane.Bundles;

/// <summary>
/// The text of "VersionLogs.txt": a head line "build time|version|kind" and one line
/// "name|size|crc" per published file. Kind is "origin" for a package of plain files, otherwise a
/// boolean text telling whether the bundles are enciphered.
/// </summary>
public sealed class VersionLog
{
    /// <summary>The text a package without a readable local VersionLogs stands for.</summary>
    public const string InitText = "INIT|0";

    /// <summary>Free text shown in update messages.</summary>
    public string BuildTime { get; init; } = "";

    /// <summary>The package version.</summary>
    public int Version { get; init; }

    /// <summary>The kind field as written ("origin", "True", "False", or empty).</summary>
    public string Kind { get; init; } = "";

    /// <summary>True for a package of plain files that are not bundles.</summary>
    public bool IsOrigin => Kind == "origin";

    /// <summary>True when the kind reads as the boolean true (any letter case).</summary>
    public bool Encrypt => bool.TryParse(Kind, out bool b) && b;

    /// <summary>The published files, in file order.</summary>
    public List<VersionLogFile> Files { get; init; } = new();

    /// <summary>
    /// Parses VersionLogs text. A head line without a decimal 32-bit version, a file line that does not
    /// hold exactly name, 64-bit size and 32-bit unsigned CRC, or an unsafe file name is a
    /// <see cref="ManifestFormatException"/> naming the line.
    /// </summary>
    public static VersionLog Parse(string text, string fileName = "VersionLogs.txt")
    {
        string[] lines = text.Split('\n');
        string head = lines[0].TrimEnd('\r');
        string[] headFields = head.Split('|');
        if (headFields.Length < 2 || headFields.Length > 3)
            throw new ManifestFormatException(fileName, $"line 1 \"{head}\" is not \"build time|version|kind\"");
        if (!int.TryParse(headFields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int version))
            throw new ManifestFormatException(fileName, $"line 1 \"{head}\" has a version that is not a decimal integer: \"{headFields[1]}\"");

        var files = new List<VersionLogFile>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (string.IsNullOrWhiteSpace(line)) continue;
            string[] f = line.Split('|');
            if (f.Length != 3
                || !long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out long size)
                || !uint.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out uint crc))
                throw new ManifestFormatException(fileName, $"line {i + 1} \"{line}\" is not \"name|size|crc\"");
            if (!PackageFileName.IsSafe(f[0]))
                throw new ManifestFormatException(fileName, $"line {i + 1} names a file outside the package folder: \"{f[0]}\"");
            if (!names.Add(f[0]))
                throw new ManifestFormatException(fileName, $"line {i + 1} repeats the file \"{f[0]}\"");
            files.Add(new VersionLogFile(f[0], size, crc));
        }
        return new VersionLog
        {
            BuildTime = headFields[0],
            Version = version,
            Kind = headFields.Length > 2 ? headFields[2] : "",
            Files = files,
        };
    }

    /// <summary>The manifest text: head line, then one line per file, each ended by "\n".</summary>
    public string Write()
    {
        var sb = new StringBuilder();
        sb.Append(BuildTime).Append('|').Append(Version.ToString(CultureInfo.InvariantCulture)).Append('|').Append(Kind).Append('\n');
        foreach (var f in Files)
            sb.Append(f.Name).Append('|')
              .Append(f.Size.ToString(CultureInfo.InvariantCulture)).Append('|')
              .Append(f.Crc.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }
}
