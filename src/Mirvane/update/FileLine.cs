using System.Globalization;

namespace Mirvane.Bundles;

/// <summary>One file line of a VersionLogs text as the update check reads it: name|size|crc.</summary>
internal readonly record struct FileLine(string Name, long Size, uint Crc)
{
    /// <summary>Parses a line; anything but three fields with a 64-bit size and 32-bit unsigned CRC fails, naming the file and line.</summary>
    public static FileLine Parse(string line, string file, int index)
    {
        string[] f = line.Split('|');
        if (f.Length != 3
            || !long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out long size)
            || !uint.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out uint crc))
            throw new ManifestFormatException(file, $"line {index + 1} \"{line}\" is not \"name|size|crc\"");
        return new FileLine(f[0], size, crc);
    }
}
