using System.Text;
using Hearth.Async;

namespace Mirvane.Bundles;

// The download engine: fetches what a check found, at most MaxDownLoadCount at a time, then
// replaces the package manifests, VersionLogs.txt last.
public static partial class AssetComponent
{
    /// <summary>
    /// Downloads every file of <paramref name="info"/> and then refreshes the manifests. Completes
    /// after the manifests are replaced; after a cancel it never completes, and the caller learns of
    /// the failure through <see cref="UpdateBundleDataInfo.ErrorCancelCallback"/>.
    /// </summary>
    public static async HTask DownLoadUpdate(UpdateBundleDataInfo info)
    {
        // A cancelled run must not look finished to its caller, who would go on to initialize a
        // half-updated package and report success; so it is left pending, as the cancel path says.
        if (!await DownLoadAll(info)) await new HTask();
    }

    // The run itself; false when it was cancelled.
    private static async HTask<bool> DownLoadAll(UpdateBundleDataInfo info)
    {
        if (AssetComponentConfig.AssetLoadMode != AssetLoadMode.Build)
        {
            AssetLogHelper.LogError("AssetLoadMode != AssetLoadMode.Build 不需要更新");
            return true;
        }

        var queues = new Dictionary<string, Queue<DownLoadTask>>();
        var key = new HTask();
        foreach (var (package, files) in info.PackageNeedUpdateBundlesInfos)
        {
            var queue = new Queue<DownLoadTask>();
            queues.Add(package, queue);
            string packagePath = Path.Combine(AssetComponentConfig.HotfixPath, package);
            Directory.CreateDirectory(packagePath);
            info.PackageNeedUpdateBundlesCRC.TryGetValue(package, out var crcs);
            foreach (var (fileName, size) in files)
            {
                uint? crc = crcs != null && crcs.TryGetValue(fileName, out var c) ? c : null;
                queue.Enqueue(new DownLoadTask
                {
                    UpdateBundleDataInfo = info,
                    DownLoadingKey = key,
                    PackageDownLoadTask = queues,
                    PackegName = package,
                    DownLoadPackagePath = packagePath,
                    FileName = fileName,
                    FileSize = size,
                    FileCRC = crc,
                });
            }
        }

        for (int i = 0; i < AssetComponentConfig.MaxDownLoadCount; i++)
        {
            var next = DownLoadTask.TakeNext(queues);
            if (next == null) break;
            next.DownLoad().Forget();
        }

        DownLoadAction += info.UpdateProgress;
        await key;

        foreach (var writer in info.PackageCRCFile.Values) writer.Dispose();
        info.PackageCRCFile.Clear();

        foreach (string package in info.PackageNeedUpdateBundlesInfos.Keys)
        {
            if (info.Cancel) return false;
            string packagePath = Path.Combine(AssetComponentConfig.HotfixPath, package);
            if (info.PackageToType.GetValueOrDefault(package) != UpdateBundleDataInfo.PackageType.Origin)
            {
                string? fileLogs = await FetchManifest(package, "FileLogs.txt");
                string? dependLogs = fileLogs == null ? null : await FetchManifest(package, "DependLogs.txt");
                string? groupLogs = dependLogs == null ? null : await FetchManifest(package, "GroupLogs.txt");
                if (groupLogs == null)
                {
                    info.CancelUpdate();
                    AssetLogHelper.LogError("获取Log表失败, PackageName: " + package);
                    continue;
                }
                if (!WriteManifest(info, packagePath, "FileLogs.txt", fileLogs!)
                    || !WriteManifest(info, packagePath, "DependLogs.txt", dependLogs!)
                    || !WriteManifest(info, packagePath, "GroupLogs.txt", groupLogs))
                    continue;
            }
            string? versionLogs = await FetchManifest(package, "VersionLogs.txt");
            if (versionLogs == null)
            {
                info.CancelUpdate();
                AssetLogHelper.LogError("获取Log表失败, PackageName: " + package);
                continue;
            }
            WriteManifest(info, packagePath, "VersionLogs.txt", versionLogs);
        }

        info.SmoothProgress = 100f;
        DownLoadAction -= info.UpdateProgress;
        if (info.FinishCallback.Count > 0) info.FinishCallback.Invoke();
        if (info.Cancel) return false;
        AssetLogHelper.LogError("下载完成");
        return true;
    }

    private static async HTask<string?> FetchManifest(string package, string fileName)
    {
        string url = UpdatePath.Join(AssetComponentConfig.BundleServerUrl, package, fileName);
        byte[]? data = await DownloadBundleHelper.DownloadDataByUrl(url, null, DownloadBundleHelper.ManifestMaxBytes);
        return data == null ? null : Encoding.UTF8.GetString(data);
    }

    // A manifest that cannot be written cancels the update like one that cannot be fetched.
    private static bool WriteManifest(UpdateBundleDataInfo info, string packagePath, string fileName, string text)
    {
        try
        {
            CreateUpdateLogFile(Path.Combine(packagePath, fileName), text);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AssetLogHelper.LogError("无法写入 " + Path.Combine(packagePath, fileName) + ": " + e.Message);
            info.CancelUpdate();
            return false;
        }
    }
}
