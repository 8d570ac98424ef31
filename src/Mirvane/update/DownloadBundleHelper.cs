using Hearth.Async;
using Mirvane.Core;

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
        string notice = Messages.Notice.Unreachable;
        for (int attempt = 0; attempt < AssetComponentConfig.ReDownLoadCount; attempt++)
        {
            if (attempt > 0) await RetryPause(attempt);
            var got = await Attempt(url, expected, maxBytes);
            if (got.Data != null) return got;
            notice = got.Notice;
        }
        AssetLogHelper.LogError(Messages.Update.FetchFailed(url));
        return new FetchResult(null, notice);
    }

    /// <summary>
    /// The pause before attempt <paramref name="attempt"/> (1 = the second): the base delay doubled per
    /// earlier retry, at most 4 s, times a random factor from 0.5 to 1.5. Wall-clock time, resuming on
    /// the main thread.
    /// </summary>
    internal static HTask RetryPause(int attempt)
    {
        var done = new HTask();
        double baseMs = AssetComponentConfig.RetryBaseDelay.TotalMilliseconds;
        if (baseMs <= 0) { done.SetResult(); return done; }
        double ms = Math.Min(baseMs * Math.Pow(2, attempt - 1), MaxRetryPauseMs) * (0.5 + Random.Shared.NextDouble());
        Task.Delay(TimeSpan.FromMilliseconds(ms)).ContinueWith(_ => MainThread.Post(done.SetResult), TaskScheduler.Default);
        return done;
    }

    private const double MaxRetryPauseMs = 4000;

    /// <summary>
    /// <see cref="Fetch"/> of <paramref name="relativePath"/> from each content server in turn, until
    /// one answers; the failure of the last one otherwise.
    /// </summary>
    internal static async HTask<FetchResult> FetchFromServers(string relativePath, long maxBytes)
    {
        FetchResult got = new(null, Messages.Notice.Unreachable);
        foreach (string server in AssetComponentConfig.BundleServerUrls)
        {
            got = await Fetch(UpdatePath.Join(server, relativePath), null, maxBytes);
            if (got.Data != null) return got;
        }
        return got;
    }

    /// <summary>One attempt: the bytes, or null (logged) on failure.</summary>
    public static HTask<byte[]?> DownloadData(string url) => DownloadData(url, null, -1);

    internal static async HTask<byte[]?> DownloadData(string url, ExpectedFile? expected, long maxBytes) =>
        (await Attempt(url, expected, maxBytes)).Data;

    /// <summary>
    /// Fetches a file straight into <paramref name="path"/> with retries, checking its length and CRC
    /// as it streams; on success the file is complete, flushed to the disk and closed. A write that
    /// fails is not retried: <see cref="FileFetch.WriteError"/> tells it from a network failure.
    /// </summary>
    internal static async HTask<FileFetch> FetchToFile(string url, ExpectedFile expected, string path)
    {
        string notice = Messages.Notice.Unreachable;
        for (int attempt = 0; attempt < AssetComponentConfig.ReDownLoadCount; attempt++)
        {
            if (attempt > 0) await RetryPause(attempt);
            var got = await AttemptToFile(url, expected, path);
            if (got.Ok || got.WriteError != null) return got;
            notice = got.Notice;
        }
        AssetLogHelper.LogError(Messages.Update.FetchFailed(url));
        return new FileFetch(false, notice, null);
    }

    private static async HTask<FileFetch> AttemptToFile(string url, ExpectedFile expected, string path)
    {
        var (got, rangeRefused) = await AttemptOnce(url, expected, path);
        if (!rangeRefused) return got;
        // The server will not continue the kept part (416): it goes, and the file comes whole.
        DownloadParts.DeleteWithTag(path);
        return (await AttemptOnce(url, expected, path)).Fetch;
    }

    // One request into the temporary file, continuing what an earlier attempt left there when the
    // server agrees. A broken connection keeps the part for the next attempt; bytes that fail the
    // size or CRC check are dropped, so the next attempt starts from scratch.
    private static async HTask<(FileFetch Fetch, bool RangeRefused)> AttemptOnce(string url, ExpectedFile expected, string path)
    {
        DownloadSink sink;
        try
        {
            sink = DownloadSink.Open(path, expected.Size);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (new FileFetch(false, Messages.Notice.WriteFailed, e), false);
        }
        bool handedOver = false;
        bool dropPart = false;
        try
        {
            var got = await UpdateWebGet.Get(url, expected.MaxBytes, sink, sink.Prepare);
            if (sink.WriteError != null) return (new FileFetch(false, Messages.Notice.WriteFailed, sink.WriteError), false);
            if (got.Error != null && sink.RangeRefused) return (new FileFetch(false, Messages.Notice.FileMissing, null), true);
            string? error = got.Error;
            string notice = got.Notice ?? Messages.Notice.Unreachable;
            if (error == null)
            {
                error = expected.Check(sink.Length, sink.Crc);
                if (error == null)
                {
                    handedOver = true;
                    var failure = await sink.CompleteOffMainThread();
                    return (failure == null ? new FileFetch(true, notice, null) : new FileFetch(false, Messages.Notice.WriteFailed, failure), false);
                }
                notice = Messages.Notice.FileDamaged;
                dropPart = true;
            }
            else if (notice == Messages.Notice.FileDamaged)
            {
                dropPart = true;
            }
            AssetLogHelper.Log(Messages.Update.AttemptFailed(error, url, sink.ResumeFrom));
            return (new FileFetch(false, notice, null), false);
        }
        finally
        {
            if (!handedOver) sink.Dispose();
            // Nothing worth continuing: no part is left behind.
            if (dropPart || (!handedOver && new FileInfo(path) is { Exists: true, Length: 0 })) DownloadParts.DeleteWithTag(path);
        }
    }

    private static async HTask<FetchResult> Attempt(string url, ExpectedFile? expected, long maxBytes)
    {
        long limit = expected?.MaxBytes ?? maxBytes;
        var got = await UpdateWebGet.Get(url, limit);
        string? error = got.Error;
        string notice = got.Notice ?? Messages.Notice.Unreachable;
        if (got.Data != null)
        {
            error = expected == null ? null : await expected.Value.CheckOffMainThread(got.Data);
            if (error == null) return new FetchResult(got.Data, notice);
            notice = Messages.Notice.FileDamaged;
        }
        AssetLogHelper.Log(Messages.Update.AttemptFailed(error, url));
        return new FetchResult(null, notice);
    }
}

/// <summary>The outcome of a streamed file fetch: whether the file is in, else the dialog text and a failed write.</summary>
internal readonly record struct FileFetch(bool Ok, string Notice, Exception? WriteError);

/// <summary>The outcome of a fetch with retries: the bytes, or null and the dialog text of the failure.</summary>
internal readonly record struct FetchResult(byte[]? Data, string Notice);
