using Hearth.Async;
using Mirvane.Core;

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
            var parts = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (fileName, size) in files)
            {
                uint? crc = crcs != null && crcs.TryGetValue(fileName, out var c) ? c : null;
                if (PackageFilePath.Resolve(packagePath, fileName, out _) is { } target)
                    parts.Add(Path.GetFullPath(DownLoadTask.PartPath(target, crc)));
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
            // An interrupted run's parts of files still to fetch are continued; the others go.
            RemoveUnmatchedParts(packagePath, parts);
        }

        int started = 0;
        for (int i = 0; i < AssetComponentConfig.MaxDownLoadCount; i++)
        {
            var next = DownLoadTask.TakeNext(queues);
            if (next == null) break;
            started++;
            next.DownLoad().Forget();
        }
        // Nothing to fetch, only stale manifests to replace: no job will complete the key.
        if (started == 0)
        {
            info.FinishUpdate = true;
            key.TrySetResult();
        }

        DownLoadAction += info.UpdateProgress;
        await key;

        foreach (var writer in info.PackageCRCFile.Values) writer.Dispose();
        info.PackageCRCFile.Clear();
        // The files' renames reach the disk before any manifest can name them.
        foreach (string folder in info.FoldersWritten) DurableFile.FlushFolder(folder);

        foreach (var (package, files) in info.PackageNeedUpdateBundlesInfos)
        {
            if (info.Cancel) return false;
            if (files.Count == 0 && !info.PackageManifestsStale.Contains(package)) continue;
            await CommitManifests(info, package);
        }

        info.SmoothProgress = 100f;
        DownLoadAction -= info.UpdateProgress;
        if (info.FinishCallback.Count > 0) info.FinishCallback.Invoke();
        if (info.Cancel) return false;
        AssetLogHelper.LogError("下载完成");
        return true;
    }

    // The package's manifest set: the three entry manifests fetched (not for a package of plain
    // files), the VersionLogs text the check used, all checked by the loader's rules, then committed
    // as one unit. Any failure cancels the update and leaves the previous set in place.
    private static async HTask CommitManifests(UpdateBundleDataInfo info, string package)
    {
        var manifests = new List<(string Name, string Text)>();
        // An info made by hand, not by a check, carries no VersionLogs text: that one is fetched too.
        bool checkedText = info.PackageRemoteVersionLog.TryGetValue(package, out string? versionLogs);
        var names = info.PackageToType.GetValueOrDefault(package) == UpdateBundleDataInfo.PackageType.Origin
            ? new List<string>() : new List<string> { "FileLogs.txt", "DependLogs.txt", "GroupLogs.txt" };
        if (!checkedText) names.Add("VersionLogs.txt");
        foreach (string name in names)
        {
            var fetched = await DownloadBundleHelper.FetchFromServers(package + "/" + name, DownloadBundleHelper.ManifestMaxBytes);
            if (fetched.Data == null)
            {
                info.CancelUpdate(fetched.Notice);
                AssetLogHelper.LogError("获取Log表失败, PackageName: " + package);
                return;
            }
            try
            {
                manifests.Add((name, ManifestParser.DecodeText(fetched.Data, package + "/" + name)));
            }
            catch (ManifestFormatException e)
            {
                RefuseManifests(info, package, e);
                return;
            }
        }
        if (checkedText) manifests.Add(("VersionLogs.txt", versionLogs!));
        try
        {
            ManifestSet.Verify(package, manifests);
        }
        catch (ManifestFormatException e)
        {
            RefuseManifests(info, package, e);
            return;
        }

        string packagePath = Path.Combine(AssetComponentConfig.HotfixPath, package);
        try
        {
            Directory.CreateDirectory(packagePath);
            ManifestSet.Commit(packagePath, manifests);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AssetLogHelper.LogError("无法写入 " + packagePath + ": " + FileWriteError.Describe(packagePath, e));
            info.CancelUpdate(UpdateNotice.WriteFailed);
        }
    }

    private static void RefuseManifests(UpdateBundleDataInfo info, string package, ManifestFormatException e)
    {
        AssetLogHelper.LogError("服务器的Log表无效, PackageName: " + package + ": " + e.Message);
        info.CancelUpdate(UpdateNotice.ManifestBroken);
    }
}
