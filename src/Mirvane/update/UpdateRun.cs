using Hearth.Async;
using Mirvane.Core;

namespace Mirvane.Bundles;

/// <summary>
/// One run of the downloads of a check's <see cref="UpdateBundleDataInfo"/>: its queues of
/// <see cref="DownLoadTask"/>s (one per package), at most MaxDownLoadCount of them in flight, the key
/// the last job completes, and then the replacement of each package's manifests as one unit.
/// <see cref="AssetComponent.DownLoadUpdate"/> is its public face.
/// </summary>
internal sealed class UpdateRun
{
    // "package/file" of every download whose request is running now, over all runs (main thread).
    private static readonly List<string> s_inFlight = new();

    private readonly UpdateBundleDataInfo _info;
    private readonly Dictionary<string, Queue<DownLoadTask>> _queues = new();
    private readonly HTask _key = new();

    internal UpdateRun(UpdateBundleDataInfo info) => _info = info;

    /// <summary>"package/file" of every download whose request is running now (main thread).</summary>
    public static IReadOnlyList<string> InFlight => s_inFlight;

    /// <summary>
    /// Downloads every file of the info and then refreshes the manifests. Completes after the
    /// manifests are replaced; after a cancel it never completes, and the caller learns of the
    /// failure through <see cref="UpdateBundleDataInfo.ErrorCancelCallback"/>.
    /// </summary>
    public async HTask Execute()
    {
        // A cancelled run must not look finished to its caller, who would go on to initialize a
        // half-updated package and report success; so it is left pending, as the cancel path says.
        if (!await DownLoadAll()) await new HTask();
    }

    // The run itself; false when it was cancelled.
    private async HTask<bool> DownLoadAll()
    {
        var info = _info;
        if (AssetComponentConfig.AssetLoadMode != AssetLoadMode.Build)
        {
            AssetLogHelper.LogError(Messages.Update.NotBuildNoDownload);
            return true;
        }

        Enqueue();
        int started = 0;
        for (int i = 0; i < AssetComponentConfig.MaxDownLoadCount; i++)
        {
            if (!StartNext()) break;
            started++;
        }
        // Nothing to fetch, only stale manifests to replace: no job will complete the key.
        if (started == 0)
        {
            info.FinishUpdate = true;
            _key.TrySetResult();
        }

        AssetComponent.DownLoadAction += info.UpdateProgress;
        await _key;

        info.CloseCrcLogs();
        // The files' renames reach the disk before any manifest can name them.
        foreach (string folder in info.FoldersWritten) DurableFile.FlushFolder(folder);

        foreach (var (package, files) in info.PackageNeedUpdateBundlesInfos)
        {
            if (info.Cancel) return false;
            if (files.Count == 0 && !info.PackageManifestsStale.Contains(package)) continue;
            await CommitManifests(package);
        }

        info.SmoothProgress = 100f;
        AssetComponent.DownLoadAction -= info.UpdateProgress;
        if (info.FinishCallback.Count > 0) info.FinishCallback.Invoke();
        if (info.Cancel) return false;
        AssetLogHelper.LogError(Messages.Update.DownloadComplete);
        return true;
    }

    // One queue per package, in the check's order, one job per file; an interrupted run's parts of
    // files still to fetch are continued, the others go.
    private void Enqueue()
    {
        foreach (var (package, files) in _info.PackageNeedUpdateBundlesInfos)
        {
            var queue = new Queue<DownLoadTask>();
            _queues.Add(package, queue);
            string packagePath = Path.Combine(AssetComponentConfig.HotfixPath, package);
            Directory.CreateDirectory(packagePath);
            _info.PackageNeedUpdateBundlesCRC.TryGetValue(package, out var crcs);
            var parts = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (fileName, size) in files)
            {
                uint? crc = crcs != null && crcs.TryGetValue(fileName, out var c) ? c : null;
                if (PackageFilePath.Resolve(packagePath, fileName, out _) is { } target)
                    parts.Add(Path.GetFullPath(DownloadParts.PathFor(target, crc)));
                queue.Enqueue(new DownLoadTask
                {
                    UpdateBundleDataInfo = _info,
                    DownLoadingKey = _key,
                    PackageDownLoadTask = _queues,
                    PackegName = package,
                    DownLoadPackagePath = packagePath,
                    FileName = fileName,
                    FileSize = size,
                    FileCRC = crc,
                });
            }
            DownloadParts.RemoveUnmatched(packagePath, parts);
        }
    }

    /// <summary>Starts the head of the first non-empty queue (map order); false when all are empty.</summary>
    private bool StartNext()
    {
        var next = TakeNext(_queues);
        if (next == null) return false;
        next.DownLoad().Forget();
        return true;
    }

    /// <summary>The head of the first non-empty queue, in map order, or null.</summary>
    internal static DownLoadTask? TakeNext(Dictionary<string, Queue<DownLoadTask>> queues)
    {
        foreach (var queue in queues.Values)
            if (queue.Count > 0) return queue.Dequeue();
        return null;
    }

    internal static void Started(string download) => s_inFlight.Add(download);

    internal static void Ended(string download) => s_inFlight.Remove(download);

    /// <summary>An engine reset drops the running jobs' continuations: they will never say they ended.</summary>
    internal static void ForgetInFlight() => s_inFlight.Clear();

    // The package's manifest set: the three entry manifests fetched (not for a package of plain
    // files), the VersionLogs text the check used, all checked by the loader's rules, then committed
    // as one unit. Any failure cancels the update and leaves the previous set in place.
    private async HTask CommitManifests(string package)
    {
        var info = _info;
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
                AssetLogHelper.LogError(Messages.Update.ManifestFetchFailed(package));
                return;
            }
            try
            {
                manifests.Add((name, ManifestParser.DecodeText(fetched.Data, package + "/" + name)));
            }
            catch (ManifestFormatException e)
            {
                RefuseManifests(package, e);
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
            RefuseManifests(package, e);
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
            AssetLogHelper.LogError(Messages.Update.ManifestWriteFailed(packagePath, FileWriteError.Describe(packagePath, e)));
            info.CancelUpdate(Messages.Notice.WriteFailed);
        }
    }

    private void RefuseManifests(string package, ManifestFormatException e)
    {
        AssetLogHelper.LogError(Messages.Update.ManifestsRefused(package, e.Message));
        _info.CancelUpdate(Messages.Notice.ManifestBroken);
    }
}
