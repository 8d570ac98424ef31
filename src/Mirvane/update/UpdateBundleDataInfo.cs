using System.Globalization;
using Mirvane.Core;

namespace Mirvane.Bundles;

/// <summary>
/// What one update check found and what its downloads have done so far: files to fetch per
/// package, versions, package types, the open CRC logs, running totals, the smoothed progress, the
/// averaged speed, the four subscriber lists and the cancel flag. Main thread only.
/// </summary>
public class UpdateBundleDataInfo
{
    /// <summary>Kind of a package, from the third field of the server's version header.</summary>
    public enum PackageType
    {
        Normal = 0,
        Encrypt = 1,
        /// <summary>Plain files: only VersionLogs.txt is refreshed after the downloads.</summary>
        Origin = 2,
    }

    /// <summary>True when the check found at least one file to download.</summary>
    public bool NeedUpdate;

    /// <summary>Sum of the sizes of all files to download.</summary>
    public long NeedUpdateSize;

    internal bool Cancel;
    internal Dictionary<string, Dictionary<string, long>> PackageNeedUpdateBundlesInfos;
    internal Dictionary<string, int[]> PackageToVersion;
    internal Dictionary<string, PackageType> PackageToType;
    internal string UpdateTime;
    internal Dictionary<string, Dictionary<string, uint>> PackageCRCDictionary;
    internal Dictionary<string, TextWriter> PackageCRCFile;

    /// <summary>Bytes downloaded and written so far.</summary>
    public long FinishUpdateSize;

    /// <summary>True once every file has been downloaded.</summary>
    public bool FinishUpdate;

    /// <summary>Number of files to download.</summary>
    public int NeedDownLoadBundleCount;

    /// <summary>Number of files downloaded so far.</summary>
    public int FinishDownLoadBundleCount;

    internal float SmoothProgress;

    private readonly CallbackList<float> progressCallback = new();
    internal readonly CallbackList FinishCallback = new();
    private readonly int speedAvgCount;
    private readonly Queue<int> downLoadSpeedQueue;
    private readonly CallbackList<int> downLoadSpeedCallback = new();
    private readonly CallbackList errorCancelCallback = new();

    // The CRC each file to download must have, as the server's VersionLogs announced it (null when
    // that line could not be read). A download is checked against it before it is written.
    internal readonly Dictionary<string, Dictionary<string, uint?>> PackageNeedUpdateBundlesCRC = new();

    // The server's VersionLogs text each package was checked against: the files are verified by it,
    // so it is also the text committed with the other manifests (never a second, later fetch).
    internal readonly Dictionary<string, string> PackageRemoteVersionLog = new();

    // Packages whose local manifests are not the server's, so the set is committed even when no
    // file has to be fetched (a run cut short between its last file and its manifests).
    internal readonly HashSet<string> PackageManifestsStale = new();

    // Folders the downloads moved files into; flushed once before the manifests are committed.
    internal readonly HashSet<string> FoldersWritten = new();

    /// <summary>What the "Notice" dialog says about the cancel; <see cref="Messages.Notice.Unreachable"/> unless a cause set another.</summary>
    public string CancelNotice { get; private set; } = Messages.Notice.Unreachable;

    public UpdateBundleDataInfo()
    {
        PackageNeedUpdateBundlesInfos = new();
        PackageToVersion = new();
        PackageToType = new();
        UpdateTime = "";
        PackageCRCDictionary = new();
        PackageCRCFile = new();
        speedAvgCount = 10;
        downLoadSpeedQueue = new Queue<int>();
    }

    /// <summary>Downloaded share of the bytes to download, in percent (NaN when there is nothing to download).</summary>
    public float Progress => (float)FinishUpdateSize / NeedUpdateSize * 100f;

    /// <summary>Average speed of the last ten files, in bytes per second, times the parallel download count.</summary>
    public int DownLoadSpeed
    {
        get
        {
            if (downLoadSpeedQueue.Count == 0) return 0;
            long sum = 0;
            foreach (int s in downLoadSpeedQueue) sum += s;
            return (int)(sum / downLoadSpeedQueue.Count) * AssetComponentConfig.MaxDownLoadCount;
        }
    }

    /// <summary>Receives the smoothed progress (percent) every frame while downloads run.</summary>
    public event Action<float> ProgressCallback
    {
        add => progressCallback.Add(value);
        remove => progressCallback.Remove(value);
    }

    /// <summary>Runs once when every download and manifest refresh has finished.</summary>
    public event Action DownLoadFinishCallback
    {
        add => FinishCallback.Add(value);
        remove => FinishCallback.Remove(value);
    }

    /// <summary>Receives <see cref="DownLoadSpeed"/> after each completed file.</summary>
    public event Action<int> DownLoadSpeedCallback
    {
        add => downLoadSpeedCallback.Add(value);
        remove => downLoadSpeedCallback.Remove(value);
    }

    /// <summary>Runs once when the update is cancelled.</summary>
    public event Action ErrorCancelCallback
    {
        add => errorCancelCallback.Add(value);
        remove => errorCancelCallback.Remove(value);
    }

    /// <summary>Moves the shown progress towards the true one; the per-frame hook of the downloads.</summary>
    public void UpdateProgress(float deltaTime)
    {
        float value;
        if (FinishUpdate)
        {
            value = 100f;
        }
        else
        {
            float p = Progress;
            // Files of zero bytes give 0/0; show no progress for them rather than "NaN".
            if (float.IsNaN(p)) p = 0f;
            float s = SmoothProgress;
            value = s + Math.Min(deltaTime / 0.1f, 1f) * (p - s);
        }
        SmoothProgress = value;
        progressCallback.Invoke(value);
    }

    /// <summary>Records the speed of one downloaded file (bytes per second).</summary>
    public void AddSpeedQueue(int speed)
    {
        while (downLoadSpeedQueue.Count >= speedAvgCount) downLoadSpeedQueue.Dequeue();
        downLoadSpeedQueue.Enqueue(speed);
        if (downLoadSpeedCallback.Count > 0) downLoadSpeedCallback.Invoke(DownLoadSpeed);
    }

    /// <summary>{local version, remote version} of a checked package; null outside Build mode or for an unchecked one.</summary>
    public int[]? GetVersion(string bundlePackageName)
    {
        if (AssetComponentConfig.AssetLoadMode != AssetLoadMode.Build)
        {
            AssetLogHelper.LogError(Messages.Update.VersionOnlyInBuild);
            return null;
        }
        if (PackageToVersion.TryGetValue(bundlePackageName, out var version)) return version;
        AssetLogHelper.LogError(Messages.Update.VersionPackageMissing(bundlePackageName));
        return null;
    }

    /// <summary>Records a downloaded file's CRC in memory and appends it to the package's CRCLog.txt.</summary>
    public void AddCRCFileInfo(string bundlePackageName, string fileName, uint crc)
    {
        if (AssetComponentConfig.AssetLoadMode != AssetLoadMode.Build)
        {
            AssetLogHelper.LogError(Messages.Update.NotBuildNoRecord);
            return;
        }
        if (!PackageCRCDictionary.TryGetValue(bundlePackageName, out var recorded))
        {
            AssetLogHelper.LogError(Messages.Update.VersionPackageMissing(bundlePackageName));
            return;
        }
        if (Cancel) return;
        recorded.TryAdd(fileName, crc);
        if (PackageCRCFile.TryGetValue(bundlePackageName, out var writer))
        {
            writer.Write(fileName + "|" + crc.ToString(CultureInfo.InvariantCulture) + "|" + UpdateTime + "\n");
            writer.Flush();
        }
    }

    /// <summary>Cancels the update once: tells the error-cancel subscribers, then closes everything.</summary>
    public void CancelUpdate() => CancelUpdate(Messages.Notice.Unreachable);

    /// <summary>Cancels the update once, with the text the "Notice" dialog shows for it.</summary>
    public void CancelUpdate(string notice)
    {
        if (Cancel) return;
        Cancel = true;
        CancelNotice = notice;
        errorCancelCallback.Invoke();
        DestroySelf();
    }

    /// <summary>Closes and forgets every open CRC log.</summary>
    internal void CloseCrcLogs()
    {
        foreach (var writer in PackageCRCFile.Values) writer.Dispose();
        PackageCRCFile.Clear();
    }

    /// <summary>Closes the CRC logs, stops the per-frame progress and drops every subscriber.</summary>
    public void DestroySelf()
    {
        CloseCrcLogs();
        AssetComponent.DownLoadAction -= UpdateProgress;
        progressCallback.Clear();
        FinishCallback.Clear();
        downLoadSpeedCallback.Clear();
        errorCancelCallback.Clear();
    }
}
