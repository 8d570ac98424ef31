using Hearth.Async;

namespace Mirvane.Bundles;

/// <summary>
/// The one way the update fetches from the content server: a web GET tried up to
/// <see cref="AssetComponentConfig.ReDownLoadCount"/> times, null when every attempt failed.
/// </summary>
public static class DownloadBundleHelper
{
    /// <summary>Manifests are small text files; a larger body is refused rather than held in memory.</summary>
    internal const long ManifestMaxBytes = 64L * 1024 * 1024;

    /// <summary>Fetches <paramref name="url"/> with retries; null after the last failed attempt.</summary>
    public static HTask<byte[]?> DownloadDataByUrl(string url) => DownloadDataByUrl(url, null, -1);

    /// <summary>
    /// Fetches <paramref name="url"/> with retries. With <paramref name="expected"/> an attempt whose
    /// bytes differ in length or CRC fails like a network error; <paramref name="maxBytes"/> bounds
    /// the body when no file is expected.
    /// </summary>
    internal static async HTask<byte[]?> DownloadDataByUrl(string url, ExpectedFile? expected, long maxBytes) =>
        (await Fetch(url, expected, maxBytes)).Data;

    /// <summary>
    /// <see cref="DownloadDataByUrl(string, ExpectedFile?, long)"/> that also tells, on failure, the
    /// dialog text of the last attempt's failure (the server unreachable, a file missing or damaged).
    /// </summary>
    internal static async HTask<FetchResult> Fetch(string url, ExpectedFile? expected, long maxBytes)
    {
        string notice = UpdateNotice.Unreachable;
        for (int attempt = 0; attempt < AssetComponentConfig.ReDownLoadCount; attempt++)
        {
            var got = await Attempt(url, expected, maxBytes);
            if (got.Data != null) return got;
            notice = got.Notice;
        }
        AssetLogHelper.LogError("下载资源失败: " + LogText.Quote(url, 2 * LogText.MaxQuoted));
        return new FetchResult(null, notice);
    }

    /// <summary>One attempt: the bytes, or null (logged) on failure.</summary>
    public static HTask<byte[]?> DownloadData(string url) => DownloadData(url, null, -1);

    internal static async HTask<byte[]?> DownloadData(string url, ExpectedFile? expected, long maxBytes) =>
        (await Attempt(url, expected, maxBytes)).Data;

    private static async HTask<FetchResult> Attempt(string url, ExpectedFile? expected, long maxBytes)
    {
        long limit = expected?.MaxBytes ?? maxBytes;
        var got = await UpdateWebGet.Get(url, limit);
        string? error = got.Error;
        string notice = got.Notice ?? UpdateNotice.Unreachable;
        if (got.Data != null)
        {
            error = expected == null ? null : await expected.Value.CheckOffMainThread(got.Data);
            if (error == null) return new FetchResult(got.Data, notice);
            notice = UpdateNotice.FileDamaged;
        }
        AssetLogHelper.Log("下载Bundle失败 重试\n" + LogText.Quote(error) + "\nURL：" + LogText.Quote(url, 2 * LogText.MaxQuoted));
        return new FetchResult(null, notice);
    }
}

/// <summary>The outcome of a fetch with retries: the bytes, or null and the dialog text of the failure.</summary>
internal readonly record struct FetchResult(byte[]? Data, string Notice);
