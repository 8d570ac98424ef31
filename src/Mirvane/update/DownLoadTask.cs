using System.Diagnostics;
using Hearth.Async;
using Hearth.Net;
using Mirvane.Core;

namespace Mirvane.Bundles;

/// <summary>
/// The download of one file of an <see cref="UpdateRun"/>. Each finished job starts the next queued
/// one, so at most MaxDownLoadCount run at once; the last one completes the run's key. A job that
/// ends after the update was cancelled writes nothing, records nothing and starts nothing.
/// </summary>
public class DownLoadTask
{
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
    public async HTask DownLoad()
    {
        var info = UpdateBundleDataInfo;
        try
        {
            string? target = PackageFilePath.Resolve(DownLoadPackagePath, FileName, out string reason);
            if (target == null)
            {
                AssetLogHelper.LogError(Messages.Update.NameRefused(FileName, reason, PackegName));
                info.CancelUpdate(Messages.Notice.NameRefused);
                return;
            }

            string[] segments = PackageFilePath.Segments(FileName);
            var urlPath = new System.Text.StringBuilder();
            for (int i = 0; i < segments.Length; i++)
            {
                if (i > 0) urlPath.Append('/');
                urlPath.Append(WebRequest.EscapeURL(segments[i]));
            }

            long start = Stopwatch.GetTimestamp();
            string folder = Path.GetDirectoryName(target)!;
            string temp = DownloadParts.PathFor(target, FileCRC);
            if (!CreateFolder(folder, target)) return;
            UpdateRun.Started(PackegName + "/" + FileName);
            FileFetch fetched;
            try
            {
                // The body streams into its temporary file, its CRC computed on the way: no copy of it is
                // held. A server that fails is followed by the next one of the list.
                fetched = default;
                foreach (string server in AssetComponentConfig.BundleServerUrls)
                {
                    string url = UpdatePath.Join(server, PackegName, urlPath.ToString());
                    fetched = await DownloadBundleHelper.FetchToFile(url, new ExpectedFile(FileSize, FileCRC), temp);
                    if (fetched.Ok || fetched.WriteError != null || info.Cancel) break;
                }
            }
            finally
            {
                UpdateRun.Ended(PackegName + "/" + FileName);
            }
            if (!fetched.Ok)
            {
                // A part cut short by the network stays for the next run to continue.
                if (fetched.WriteError != null)
                {
                    DownloadParts.DeleteWithTag(temp);
                    WriteFailed(target, fetched.WriteError);
                }
                else info.CancelUpdate(fetched.Notice);
                return;
            }
            if (info.Cancel) { DownloadParts.DeleteWithTag(temp); return; }

            // A file that arrives within the clock's resolution would divide by zero.
            double seconds = Math.Max(Stopwatch.GetElapsedTime(start).TotalSeconds, 1e-3);
            info.AddSpeedQueue((int)Math.Min(FileSize / seconds, int.MaxValue));

            // Moved into place once complete and flushed, so an interrupted update never leaves a
            // partial or empty file under the real name. The folders' entries are flushed once, before
            // the manifests are committed: a rename lost to a power cut only means a fetch again.
            try
            {
                File.Move(temp, target, overwrite: true);
                DownloadParts.Delete(temp + ".tag");
                info.FoldersWritten.Add(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DownloadParts.Delete(temp);
                WriteFailed(target, e);
                return;
            }

            // The fetch verified the bytes against the announced CRC, so that is their CRC.
            info.AddCRCFileInfo(PackegName, FileName, FileCRC!.Value);
            info.FinishUpdateSize += FileSize;
            info.FinishDownLoadBundleCount += 1;
        }
        catch (Exception e)
        {
            // Anything unforeseen ends the run through the cancel path instead of leaving it waiting.
            AssetLogHelper.LogError(e);
            info.CancelUpdate(Messages.Notice.Failed);
            return;
        }

        var next = UpdateRun.TakeNext(PackageDownLoadTask);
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

    private bool CreateFolder(string folder, string target)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailed(target, e);
            return false;
        }
    }

    // A file that cannot be written cancels the update instead of leaving the run waiting.
    private void WriteFailed(string target, Exception e)
    {
        AssetLogHelper.LogError(Messages.Update.FileWriteFailed(target, e.Message, PackegName));
        UpdateBundleDataInfo.CancelUpdate(Messages.Notice.WriteFailed);
    }
}
