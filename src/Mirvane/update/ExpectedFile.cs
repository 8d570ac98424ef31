using System.Globalization;
using Hearth.Async;

namespace Mirvane.Bundles;

/// <summary>
/// What the server's VersionLogs announces for a file: its size and CRC. A download that does not
/// match is a failed attempt, never a file written as a success.
/// </summary>
internal readonly record struct ExpectedFile(long Size, uint? Crc)
{
    /// <summary>The most bytes a download may deliver: one more than announced, enough to tell "too long".</summary>
    public long MaxBytes => Size < 0 || Size == long.MaxValue ? -1 : Size + 1;

    /// <summary>
    /// <see cref="Check"/> on a worker thread, resuming on the main thread: the CRC of a large file
    /// would otherwise hold up every other download's completion.
    /// </summary>
    public HTask<string?> CheckOffMainThread(byte[] data)
    {
        var result = new HTask<string?>();
        var self = this;
        Task.Run(() =>
        {
            string? problem;
            try { problem = self.Check(data); }
            catch (Exception e) { problem = e.Message; }
            MainThread.Post(() => result.SetResult(problem));
        });
        return result;
    }

    /// <summary>Null when <paramref name="data"/> is the announced file; otherwise what differs.</summary>
    public string? Check(byte[] data) =>
        data.LongLength != Size || Crc == null ? Check(data.LongLength, 0) : Check(data.LongLength, VerifyHelper.GetCRC32(data));

    /// <summary>Null when a body of <paramref name="length"/> bytes with <paramref name="crc"/> is the announced file.</summary>
    public string? Check(long length, uint crc)
    {
        if (length != Size)
            return string.Format(CultureInfo.InvariantCulture, "received {0} bytes, the server's VersionLogs announces {1}", length, Size);
        if (Crc == null)
            return "the server's VersionLogs line of this file cannot be read, so the file cannot be verified";
        if (crc != Crc.Value)
            return string.Format(CultureInfo.InvariantCulture, "received data with CRC {0}, the server's VersionLogs announces {1}", crc, Crc.Value);
        return null;
    }
}
