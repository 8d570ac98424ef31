using Hearth.Core;
using System.Globalization;
using System.Text;
using Hearth.Async;
using Mirvane.Core;

namespace Mirvane.Bundles;

/// <summary>
/// One update check: which files of which packages must be fetched before they can be initialized.
/// It fills one <see cref="UpdateBundleDataInfo"/>, which the downloads (<see cref="UpdateRun"/>)
/// take from there. <see cref="AssetComponent"/>'s update operations are its public face.
/// </summary>
internal sealed class UpdateCheck
{
    /// <summary>CRC checks still outstanding in the current batch of the CRC-based decision (process-wide).</summary>
    internal static int BatchLeft;

    private static readonly UTF8Encoding s_utf8NoBom = new(false);

    // The latest check started; completes when it has ended, successfully or not.
    private static HTask? s_lastCheck;

    private readonly UpdateBundleDataInfo _info;

    internal UpdateCheck(UpdateBundleDataInfo info) => _info = info;

    /// <summary>
    /// Compares each package (in the map's order) with the server's copy and returns what must be
    /// downloaded. The flag chooses the CRC-based decision (recompute every local file's CRC) over
    /// the record-based one (trust CRCLog.txt and the shipped manifest). A check started while
    /// another runs waits for it.
    /// </summary>
    public static async HTask<UpdateBundleDataInfo> CheckAll(Dictionary<string, bool> bundlePackageNames)
    {
        // Checks run one after another: the CRC-based decision counts its batch in one shared counter.
        var previous = s_lastCheck;
        var mine = new HTask();
        s_lastCheck = mine;
        try
        {
            if (previous is { IsCompleted: false }) await previous;
            return await new UpdateCheck(new UpdateBundleDataInfo()).Check(bundlePackageNames);
        }
        finally
        {
            mine.SetResult();
        }
    }

    private async HTask<UpdateBundleDataInfo> Check(Dictionary<string, bool> bundlePackageNames)
    {
        var info = _info;
        if (AssetComponentConfig.AssetLoadMode != AssetLoadMode.Build)
        {
            info.NeedUpdate = false;
            if (AssetComponentConfig.AssetLoadMode == AssetLoadMode.Local)
                AssetComponentConfig.HotfixPath = AssetComponentConfig.LocalBundlePath;
            else if (!Application.isEditor)
                AssetLogHelper.LogError(Messages.Update.DevelopOutsideEditor);
            return info;
        }

        info.UpdateTime = DateTime.Now.ToString("G", CultureInfo.CurrentCulture).Replace('|', ' ');
        try
        {
            foreach (var (name, checkCrc) in bundlePackageNames)
            {
                string? remote = await RemoteVersionLog(name);
                if (remote == null)
                {
                    AssetLogHelper.LogError(Messages.Update.RemotePackageMissing(name));
                    continue;
                }

                string packageFolder = Path.Combine(AssetComponentConfig.HotfixPath, name);
                PreparePackageFolder(name, packageFolder);
                var recorded = new Dictionary<string, uint>();
                info.PackageCRCDictionary.Add(name, recorded);
                info.PackageRemoteVersionLog[name] = remote;

                string crcLogPath = Path.Combine(packageFolder, "CRCLog.txt");
                if (File.Exists(crcLogPath))
                    ReadCrcLog(await ReadDataFile(crcLogPath), recorded);

                string local = await ReadText(AssetComponent.BundleFileExistPath(name, "VersionLogs.txt")) ?? VersionLog.InitText;
                // Every file may be in while the manifests are not (a run cut short in its manifest
                // step): the set is then refreshed although nothing has to be fetched.
                if (!SameText(local, remote)) info.PackageManifestsStale.Add(name);

                if (checkCrc) await DecideByCrc(name, remote, local);
                else await DecideByRecords(name, remote, local);
            }
        }
        catch
        {
            // A malformed manifest stops the check; the CRC logs it opened must not stay open.
            info.CloseCrcLogs();
            throw;
        }

        // A file of zero bytes still has to be fetched, so the file count decides as well as the size;
        // stale manifests need a run too. The CRC logs are opened only then: a data folder that is
        // read-only does not stop a player whose cache is current.
        if (info.NeedUpdateSize >= 1 || info.NeedDownLoadBundleCount >= 1 || info.PackageManifestsStale.Count > 0)
        {
            info.NeedUpdate = true;
            OpenCrcLogs(info);
        }
        return info;
    }

    /// <summary>The server's VersionLogs.txt of a package as text; null (logged) when it cannot be fetched.</summary>
    public static async HTask<string?> RemoteVersionLog(string bundlePackageName)
    {
        byte[]? data = (await DownloadBundleHelper.FetchFromServers(bundlePackageName + "/VersionLogs.txt", DownloadBundleHelper.ManifestMaxBytes)).Data;
        if (data == null)
        {
            AssetLogHelper.LogError(Messages.Update.RemoteVersionLogFailed(bundlePackageName));
            return null;
        }
        // Strictly UTF-8: a text decoded with replacement characters would be checked and kept as
        // something the server never sent.
        return ManifestParser.DecodeText(data, "server VersionLogs.txt of " + bundlePackageName);
    }

    /// <summary>
    /// Record-based decision: a file is fetched unless CRCLog.txt (seeded from the shipped manifest)
    /// records the server's CRC for it and the right copy is on disk.
    /// </summary>
    public async HTask DecideByRecords(string bundlePackageName, string remoteVersionLog, string localVersionLog)
    {
        var info = _info;
        string[] remoteLines = VersionHeader(bundlePackageName, remoteVersionLog, localVersionLog);
        var recorded = info.PackageCRCDictionary[bundlePackageName];

        string builtinText = await ReadText(Path.Combine(AssetComponentConfig.LocalBundlePath, bundlePackageName, "VersionLogs.txt"))
                             ?? VersionLog.InitText;
        var builtin = new Dictionary<string, uint>();
        string[] builtinLines = SplitLines(builtinText);
        for (int i = 1; i < builtinLines.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(builtinLines[i])) continue;
            var line = FileLine.Parse(builtinLines[i], "built-in VersionLogs.txt of " + bundlePackageName, i);
            recorded.TryAdd(line.Name, line.Crc);
            if (!builtin.TryAdd(line.Name, line.Crc))
                throw new ManifestFormatException("built-in VersionLogs.txt of " + bundlePackageName, $"line {i + 1} repeats the file \"{line.Name}\"");
        }

        string packageFolder = Path.Combine(AssetComponentConfig.HotfixPath, bundlePackageName);
        var need = new Dictionary<string, long>();
        var needCrc = new Dictionary<string, uint?>();
        for (int i = 1; i < remoteLines.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(remoteLines[i])) continue;
            var line = FileLine.Parse(remoteLines[i], "server VersionLogs.txt of " + bundlePackageName, i);
            bool skip = false;
            if (recorded.TryGetValue(line.Name, out uint recordedCrc) && recordedCrc == line.Crc)
            {
                if (builtin.TryGetValue(line.Name, out uint builtinCrc) && builtinCrc == recordedCrc) skip = true;
                else skip = DownloadedCopyExists(packageFolder, line.Name);
            }
            if (skip) continue;
            if (!need.TryAdd(line.Name, line.Size))
                throw new ManifestFormatException("server VersionLogs.txt of " + bundlePackageName, $"line {i + 1} repeats the file \"{line.Name}\"");
            needCrc[line.Name] = line.Crc;
        }
        AddTotals(bundlePackageName, need, needCrc);
    }

    /// <summary>
    /// CRC-based decision: every listed file's local copy (downloaded, else shipped) is read and its
    /// CRC compared with the server's, five files at a time.
    /// </summary>
    public async HTask DecideByCrc(string bundlePackageName, string remoteVersionLog, string localVersionLog)
    {
        var info = _info;
        string[] remoteLines = VersionHeader(bundlePackageName, remoteVersionLog, localVersionLog);
        var need = new Dictionary<string, long>();
        var needCrc = new Dictionary<string, uint?>();
        try
        {
            int lines = remoteLines.Length - 1;
            BatchLeft = lines;
            int fullBatches = lines / 5, rest = lines % 5;
            int batches = fullBatches + (rest >= 1 ? 1 : 0);
            for (int b = 0; b < batches; b++)
            {
                int size = b < fullBatches ? 5 : rest;
                BatchLeft = size;
                var finish = new HTask();
                for (int k = 0; k < size; k++)
                    CheckLine(remoteLines[5 * b + k + 1], bundlePackageName, need, needCrc, finish).Forget();
                await finish;
                BatchLeft = 0;
            }
        }
        finally
        {
            BatchLeft = 0;
        }
        AddTotals(bundlePackageName, need, needCrc);
    }

    /// <summary>
    /// Checks one server line against the local copy and counts the batch down. A line that cannot
    /// be read still counts down, and its file (when it names one) is marked for download; the
    /// download then refuses what it cannot verify, so the update never passes a broken manifest.
    /// <paramref name="needCrc"/>, when given, receives the announced CRC of each marked file.
    /// </summary>
    public static async HTask CheckLine(string remoteVersionDataLine, string bundlePackageName, Dictionary<string, long> needUpdateBundles,
        Dictionary<string, uint?>? needCrc, HTask finishTcs)
    {
        try
        {
            string text = remoteVersionDataLine.TrimEnd('\r');
            if (string.IsNullOrWhiteSpace(text)) return;
            string[] fields = text.Split('|');
            bool readable = fields.Length == 3
                && long.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out _)
                && uint.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out _);
            if (!readable)
            {
                AssetLogHelper.LogError(Messages.Update.LineUnreadable(bundlePackageName, text));
                if (fields[0].Length > 0)
                {
                    long.TryParse(fields.Length > 1 ? fields[1] : "", NumberStyles.None, CultureInfo.InvariantCulture, out long guess);
                    Mark(fields[0], guess, null);
                }
                return;
            }
            string name = fields[0];
            long size = long.Parse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture);
            uint crc = uint.Parse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture);
            string packageFolder = Path.Combine(AssetComponentConfig.HotfixPath, bundlePackageName);
            // An unsafe name is never read from disk; it is marked, and the download refuses it.
            if (PackageFilePath.Resolve(packageFolder, name, out _) == null) { Mark(name, size, crc); return; }
            uint local = await VerifyHelper.GetFileCRC32(AssetComponent.BundleFileExistPath(bundlePackageName, name.Replace('\\', '/')));
            if (local != crc) Mark(name, size, crc);
        }
        catch (Exception e)
        {
            AssetLogHelper.LogError(e);
        }
        finally
        {
            BatchLeft--;
            if (BatchLeft < 1) finishTcs.TrySetResult();
        }

        void Mark(string name, long size, uint? crc)
        {
            if (needUpdateBundles.TryAdd(name, size)) { if (needCrc != null) needCrc[name] = crc; }
            else AssetLogHelper.LogError(Messages.Update.FileListedTwice(bundlePackageName, name));
        }
    }

    /// <summary>Writes a manifest or log file whole: the text (null = empty) and one "\n".</summary>
    public static void WriteLogFile(string filePath, string? fileData)
    {
        // Written beside the target, flushed and moved into place, so a crash never leaves half a
        // file or an empty one under the real name.
        string temp = filePath + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            ManifestSet.WriteText(temp, fileData);
            DurableFile.Replace(temp, filePath);
        }
        catch
        {
            DownloadParts.Delete(temp);
            throw;
        }
    }

    // Step common to both decisions: versions and package type from the two headers.
    private string[] VersionHeader(string name, string remoteText, string localText)
    {
        var info = _info;
        string[] remoteLines = SplitLines(remoteText);
        string[] localLines = SplitLines(localText);
        string[] remoteHead = remoteLines[0].Split('|');
        string[] localHead = localLines[0].Split('|');
        int remoteVersion = ParseVersion(remoteHead, "server VersionLogs.txt of " + name);
        int localVersion = ParseVersion(localHead, "local VersionLogs.txt of " + name);
        info.PackageToVersion.Add(name, new[] { localVersion, remoteVersion });

        string kind = remoteHead.Length > 2 ? remoteHead[2] : "";
        info.PackageToType[name] = kind == "origin"
            ? UpdateBundleDataInfo.PackageType.Origin
            : bool.TryParse(kind, out bool encrypt) && encrypt ? UpdateBundleDataInfo.PackageType.Encrypt : UpdateBundleDataInfo.PackageType.Normal;

        if (localVersion > remoteVersion)
            AssetLogHelper.Log(Messages.Update.Rollback(localVersion, remoteVersion, localHead[0], remoteHead[0]));
        return remoteLines;
    }

    private static int ParseVersion(string[] head, string file)
    {
        if (head.Length < 2 || !int.TryParse(head[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int version))
            throw new ManifestFormatException(file, $"line 1 \"{string.Join("|", head)}\" is not \"build time|version|kind\"");
        return version;
    }

    private void AddTotals(string name, Dictionary<string, long> need, Dictionary<string, uint?> needCrc)
    {
        _info.PackageNeedUpdateBundlesInfos.Add(name, need);
        _info.PackageNeedUpdateBundlesCRC[name] = needCrc;
        foreach (long size in need.Values)
        {
            _info.NeedUpdateSize += size;
            _info.NeedDownLoadBundleCount += 1;
        }
    }

    private static void ReadCrcLog(string text, Dictionary<string, uint> recorded)
    {
        foreach (string raw in text.Split('\n'))
        {
            string line = raw.TrimEnd('\r');
            if (string.IsNullOrWhiteSpace(line)) continue;
            string[] f = line.Split('|');
            if (f.Length == 3 && uint.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out uint crc))
                recorded[f[0]] = crc;
        }
    }

    // The downloads write a name's "\" as folders, so that is where its copy is looked for.
    private static bool DownloadedCopyExists(string packageFolder, string fileName)
    {
        string? path = PackageFilePath.Resolve(packageFolder, fileName, out _);
        return path != null && File.Exists(path);
    }

    private static string[] SplitLines(string text)
    {
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) lines[i] = lines[i].TrimEnd('\r');
        return lines;
    }

    private static async HTask<string?> ReadText(string location)
    {
        var got = await UpdateWebGet.Get(location, DownloadBundleHelper.ManifestMaxBytes);
        return got.Data == null ? null : Encoding.UTF8.GetString(got.Data);
    }

    // Manifest texts as stored carry one more "\n" than the server sent.
    private static bool SameText(string a, string b) => a.AsSpan().TrimEnd("\r\n").SequenceEqual(b.AsSpan().TrimEnd("\r\n"));

    /// <summary>
    /// Makes the package folder ready for a check: a file in its place is a clear failure, a manifest
    /// commit cut short is finished, and the temporary files of an interrupted run are removed.
    /// A folder that does not exist yet is left to the downloads to create.
    /// </summary>
    private static void PreparePackageFolder(string name, string packageFolder)
    {
        if (File.Exists(packageFolder))
            throw new UpdateFailureException(Messages.Notice.PackageFolderIsFile(packageFolder), Messages.Update.PackageFolderIsFile(packageFolder, name));
        if (!Directory.Exists(packageFolder)) return;
        try
        {
            ManifestSet.Recover(packageFolder);
            DownloadParts.RemoveStale(packageFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FileWriteException(packageFolder, FileWriteError.Describe(packageFolder, e), e);
        }
    }

    // A file of the data folder read by the check; a failure is one clear line, not a stack.
    private static async HTask<string> ReadDataFile(string path)
    {
        try
        {
            return await File.ReadAllTextAsync(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UpdateFailureException(Messages.Notice.DataFolderNotReadable(path), Messages.Update.CannotRead(path, e.Message));
        }
    }

    private static void OpenCrcLogs(UpdateBundleDataInfo info)
    {
        foreach (string name in info.PackageCRCDictionary.Keys)
        {
            string packageFolder = Path.Combine(AssetComponentConfig.HotfixPath, name);
            string crcLogPath = Path.Combine(packageFolder, "CRCLog.txt");
            try
            {
                Directory.CreateDirectory(packageFolder);
                if (!File.Exists(crcLogPath)) WriteLogFile(crcLogPath, null);
                info.PackageCRCFile[name] = new StreamWriter(crcLogPath, append: true, s_utf8NoBom) { AutoFlush = false };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                info.CloseCrcLogs();
                throw new FileWriteException(crcLogPath, FileWriteError.Describe(crcLogPath, e), e);
            }
        }
    }
}
