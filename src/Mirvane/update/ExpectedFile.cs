using System.Globalization;

namespace Mirvane.Bundles;

/// <summary>
/// What the server's VersionLogs announces for a file: its size and CRC. A download that does not
/// match is a failed attempt, never a file written as a success.
/// </summary>
internal readonly record struct ExpectedFile(long Size, uint? Crc)
{
    /// <summary>The most bytes a download may deliver: one more than announced, enough to tell "too long".</summary>
    public long MaxBytes => Size < 0 || Size == long.MaxValue ? -1 : Size + 1;

    /// <summary>Null when <paramref name="data"/> is the announced file; otherwise what differs.</summary>
    public string? Check(byte[] data)
    {
        if (data.LongLength != Size)
            return string.Format(CultureInfo.InvariantCulture, "received {0} bytes, the server's VersionLogs announces {1}", data.LongLength, Size);
        if (Crc == null)
            return "the server's VersionLogs line of this file cannot be read, so the file cannot be verified";
        uint crc = VerifyHelper.GetCRC32(data);
        if (crc != Crc.Value)
            return string.Format(CultureInfo.InvariantCulture, "received data with CRC {0}, the server's VersionLogs announces {1}", crc, Crc.Value);
        return null;
    }
}
