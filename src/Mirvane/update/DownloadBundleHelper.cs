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
    internal static async HTask<byte[]?> DownloadDataByUrl(string url, ExpectedFile? expected, long maxBytes)
    {
        for (int attempt = 0; attempt < AssetComponentConfig.ReDownLoadCount; attempt++)
        {
            byte[]? data = await DownloadData(url, expected, maxBytes);
            if (data != null) return data;
        }
        AssetLogHelper.LogError("下载资源失败: " + url);
        return null;
    }

    /// <summary>One attempt: the bytes, or null (logged) on failure.</summary>
    public static HTask<byte[]?> DownloadData(string url) => DownloadData(url, null, -1);

    internal static async HTask<byte[]?> DownloadData(string url, ExpectedFile? expected, long maxBytes)
    {
        long limit = expected?.MaxBytes ?? maxBytes;
        var got = await UpdateWebGet.Get(url, limit);
        string? error = got.Error;
        if (got.Data != null)
        {
            error = expected == null ? null : await expected.Value.CheckOffMainThread(got.Data);
            if (error == null) return got.Data;
        }
        AssetLogHelper.Log("下载Bundle失败 重试\n" + error + "\nURL：" + url);
        return null;
    }
}
