using System.Diagnostics;
using Hearth.Async;
using Hearth.Net;

namespace Mirvane.Bundles;

/// <summary>
/// The download of one file of an update run. Each finished job starts the next queued one, so at
/// most MaxDownLoadCount run at once; the last one completes the run's key.
/// </summary>
public class DownLoadTask
{
    /// <summary>Files above this size are written asynchronously.</summary>
    internal const int AsyncWriteThreshold = 0x200000;

    public UpdateBundleDataInfo UpdateBundleDataInfo = null!;
    public HTask DownLoadingKey = null!;
    public Dictionary<string, Queue<DownLoadTask>> PackageDownLoadTask = null!;
    public string PackegName = "";
    public string DownLoadPackagePath = "";
    public string FileName = "";
    public long FileSize;

    /// <summary>The CRC the server's VersionLogs announces; null when its line could not be read.</summary>
    public uint? FileCRC;

    /// <summary>Fetches, verifies and writes the file, records its CRC and starts the next job.</summary>
    private static readonly List<string> s_inFlight = new();

    /// <summary>"package/file" of every download whose request is running now (main thread).</summary>
    public static IReadOnlyList<string> InFlight => s_inFlight;

    public async HTask DownLoad()
    {
        var info = UpdateBundleDataInfo;
        try
        {
            string? target = PackageFilePath.Resolve(DownLoadPackagePath, FileName, out string reason);
            if (target == null)
            {
                AssetLogHelper.LogError("拒绝下载: " + LogText.Quote(FileName) + " (" + reason + "), PackageName: " + PackegName);
                info.CancelUpdate(UpdateNotice.NameRefused);
                return;
            }

            string[] segments = PackageFilePath.Segments(FileName);
            var urlPath = new System.Text.StringBuilder();
            for (int i = 0; i < segments.Length; i++)
            {
                if (i > 0) urlPath.Append('/');
                urlPath.Append(WebRequest.EscapeURL(segments[i]));
            }
            string url = UpdatePath.Join(AssetComponentConfig.BundleServerUrl, PackegName, urlPath.ToString());

            long start = Stopwatch.GetTimestamp();
            s_inFlight.Add(PackegName + "/" + FileName);
            FetchResult fetched;
            try
            {
                fetched = await DownloadBundleHelper.Fetch(url, new ExpectedFile(FileSize, FileCRC), -1);
            }
            finally
            {
                s_inFlight.Remove(PackegName + "/" + FileName);
            }
            byte[]? data = fetched.Data;
            if (data == null) info.CancelUpdate(fetched.Notice);
            if (info.Cancel) return;

            // A file that arrives within the clock's resolution would divide by zero.
            double seconds = Math.Max(Stopwatch.GetElapsedTime(start).TotalSeconds, 1e-3);
            info.AddSpeedQueue((int)Math.Min(data!.Length / seconds, int.MaxValue));

            if (!await WriteFile(target, data)) return;
            if (info.Cancel) return;

            // The fetch verified the bytes against the announced CRC, so that is their CRC.
            info.AddCRCFileInfo(PackegName, FileName, FileCRC ?? VerifyHelper.GetCRC32(data));
            info.FinishUpdateSize += data.Length;
            info.FinishDownLoadBundleCount += 1;
        }
        catch (Exception e)
        {
            // Anything unforeseen ends the run through the cancel path instead of leaving it waiting.
            AssetLogHelper.LogError(e);
            info.CancelUpdate("The update failed.");
            return;
        }

        var next = TakeNext(PackageDownLoadTask);
        if (next != null)
        {
            next.DownLoad().Forget();
            return;
        }
        if (info.FinishDownLoadBundleCount >= info.NeedDownLoadBundleCount)
        {
            info.FinishUpdate = true;
            DownLoadingKey.TrySetResult();
        }
    }

    /// <summary>The head of the first non-empty queue, in map order, or null.</summary>
    internal static DownLoadTask? TakeNext(Dictionary<string, Queue<DownLoadTask>> queues)
    {
        foreach (var queue in queues.Values)
            if (queue.Count > 0) return queue.Dequeue();
        return null;
    }

    // Written under a temporary name beside the target and moved into place once complete, so an
    // interrupted update never leaves a partial file under the real name. A failed write cancels.
    private async HTask<bool> WriteFile(string target, byte[] data)
    {
        string temp = Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, useAsync: data.Length > AsyncWriteThreshold))
            {
                if (data.Length > AsyncWriteThreshold)
                {
                    var written = new HTask();
                    // Resume on the main thread, where every job's bookkeeping runs.
                    _ = file.WriteAsync(data).AsTask().ContinueWith(t => MainThread.Post(() =>
                    {
                        if (t.IsFaulted) written.TrySetException(t.Exception!.GetBaseException());
                        else written.TrySetResult();
                    }), TaskScheduler.Default);
                    await written;
                }
                else
                {
                    file.Write(data);
                }
                DurableFile.Flush(file);
            }
            DurableFile.Replace(temp, target);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            AssetLogHelper.LogError("无法写入文件 " + target + ": " + e.Message + ", PackageName: " + PackegName);
            UpdateBundleDataInfo.CancelUpdate(UpdateNotice.WriteFailed);
            return false;
        }
    }
}
