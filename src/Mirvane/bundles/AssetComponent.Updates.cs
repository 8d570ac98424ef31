using Hearth.Async;

namespace Mirvane.Bundles;

// The resource update's face on the bundle manager: the check is an UpdateCheck, the downloads an
// UpdateRun (both in update/); these entry points only hand over to them.
public static partial class AssetComponent
{
    /// <summary>CRC checks still outstanding in the current batch of the CRC-based decision.</summary>
    internal static int _checkCount => UpdateCheck.BatchLeft;

    /// <summary>
    /// Compares each package (in the map's order) with the server's copy and returns what must be
    /// downloaded. The flag chooses the CRC-based decision (recompute every local file's CRC) over
    /// the record-based one (trust CRCLog.txt and the shipped manifest). A check started while
    /// another runs waits for it.
    /// </summary>
    public static HTask<UpdateBundleDataInfo> CheckAllBundlePackageUpdate(Dictionary<string, bool> bundlePackageNames) =>
        UpdateCheck.CheckAll(bundlePackageNames);

    /// <summary>The server's VersionLogs.txt of a package as text; null (logged) when it cannot be fetched.</summary>
    public static HTask<string?> GetRemoteBundlePackageVersionLog(string bundlePackageName) =>
        UpdateCheck.RemoteVersionLog(bundlePackageName);

    /// <summary>Record-based decision for one package of <paramref name="info"/>.</summary>
    public static HTask CalcNeedUpdateBundle(UpdateBundleDataInfo info, string bundlePackageName, string remoteVersionLog, string localVersionLog) =>
        new UpdateCheck(info).DecideByRecords(bundlePackageName, remoteVersionLog, localVersionLog);

    /// <summary>CRC-based decision for one package of <paramref name="info"/>.</summary>
    public static HTask CalcNeedUpdateBundleFileCRC(UpdateBundleDataInfo info, string bundlePackageName, string remoteVersionLog, string localVersionLog) =>
        new UpdateCheck(info).DecideByCrc(bundlePackageName, remoteVersionLog, localVersionLog);

    /// <summary>Checks one server line against the local copy and counts the current batch down.</summary>
    public static HTask CheckFileCRC(string remoteVersionDataLine, string bundlePackageName, Dictionary<string, long> needUpdateBundles, HTask finishTcs) =>
        UpdateCheck.CheckLine(remoteVersionDataLine, bundlePackageName, needUpdateBundles, null, finishTcs);

    /// <summary>Writes a manifest or log file whole: the text (null = empty) and one "\n".</summary>
    public static void CreateUpdateLogFile(string filePath, string? fileData) => UpdateCheck.WriteLogFile(filePath, fileData);

    /// <summary>
    /// Downloads every file of <paramref name="info"/> and then refreshes the manifests. Completes
    /// after the manifests are replaced; after a cancel it never completes, and the caller learns of
    /// the failure through <see cref="UpdateBundleDataInfo.ErrorCancelCallback"/>.
    /// </summary>
    public static HTask DownLoadUpdate(UpdateBundleDataInfo info) => new UpdateRun(info).Execute();
}
