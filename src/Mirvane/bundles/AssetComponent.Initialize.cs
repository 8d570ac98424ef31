using Mirvane.Core;
using Hearth.Assets;
using Hearth.Async;

namespace Mirvane.Bundles;

public static partial class AssetComponent
{
    /// <summary>
    /// Reads a package's FileLogs, DependLogs and GroupLogs, registers it and opens its shader bundle.
    /// True on success. A package without a key is read as stored; an empty key is refused. Malformed
    /// manifest text fails the task with a <see cref="ManifestFormatException"/> naming file and entry.
    /// </summary>
    public static async HTask<bool> Initialize(string bundlePackageName, string? secretKey = null)
    {
        if (AssetComponentConfig.AssetLoadMode == AssetLoadMode.Develop)
        {
            AssetLogHelper.Log(Messages.Bundles.DevelopNoInitialize);
            return false;
        }
        if (BundleNameToRuntimeInfo.ContainsKey(bundlePackageName))
        {
            AssetLogHelper.LogError(Messages.Bundles.AlreadyInitialized(bundlePackageName));
            return false;
        }
        if (secretKey is { Length: 0 })
        {
            // A key of no characters cannot drive the cipher; refuse it before registering, so the
            // package can be initialized again with a proper key or with none.
            AssetLogHelper.LogError(Messages.Bundles.KeyMissing(bundlePackageName));
            return false;
        }

        FinishManifestCommit(bundlePackageName);
        var info = new BundleRuntimeInfo(bundlePackageName, secretKey);
        BundleNameToRuntimeInfo.Add(bundlePackageName, info);

        string? fileLogs = await ReadManifest(bundlePackageName, "FileLogs.txt");
        if (fileLogs == null)
        {
            AssetLogHelper.LogError(Messages.Bundles.ManifestMissing("FileLogs", bundlePackageName));
            return false;
        }
        foreach (var entry in ManifestParser.ReadCheckedEntries(fileLogs, bundlePackageName + "/FileLogs.txt"))
        {
            var unit = new LoadFile { FilePath = entry.Key, AssetBundleName = entry.BundleName, DependFileName = entry.Dependencies, Store = info };
            info.LoadFileDic.Add(entry.Key, unit);
        }

        string? dependLogs = await ReadManifest(bundlePackageName, "DependLogs.txt");
        if (dependLogs == null)
        {
            AssetLogHelper.LogError(Messages.Bundles.ManifestMissing("DependLogs", bundlePackageName));
            return false;
        }
        foreach (var entry in ManifestParser.ReadCheckedEntries(dependLogs, bundlePackageName + "/DependLogs.txt"))
        {
            var unit = new LoadDepend { FilePath = entry.Key, AssetBundleName = entry.BundleName, Store = info };
            info.LoadDependDic.Add(entry.Key, unit);
        }

        string? groupLogs = await ReadManifest(bundlePackageName, "GroupLogs.txt");
        if (groupLogs == null)
        {
            AssetLogHelper.LogError(Messages.Bundles.ManifestMissing("GroupLogs", bundlePackageName));
            return false;
        }
        foreach (var entry in ManifestParser.ReadCheckedEntries(groupLogs, bundlePackageName + "/GroupLogs.txt"))
        {
            var unit = new LoadGroup { FilePath = entry.Key, AssetBundleName = entry.BundleName, DependFileName = entry.Dependencies.ToList(), Store = info };
            info.LoadGroupDic.Add(entry.Key, unit);
            info.LoadGroupDicKey.Add(entry.Key);
        }

        // VersionLogs is not needed to load, but a package whose version log is broken is broken:
        // fail here rather than at the next update check. A package without one is fine.
        string? versionLogs = await ReadManifest(bundlePackageName, "VersionLogs.txt");
        if (versionLogs != null) VersionLog.Parse(versionLogs, bundlePackageName + "/VersionLogs.txt");

        await LoadShader(bundlePackageName);
        return true;
    }

    /// <summary>Opens the package's shader bundle ("shader_" + the package name lower-cased) when there is one.</summary>
    public static async HTask LoadShader(string bundlePackageName)
    {
        var info = FindPackage(bundlePackageName);
        if (info == null) return;
        string fileName = "shader_" + bundlePackageName.ToLowerInvariant();
        string location = BundleFileExistPath(bundlePackageName, fileName);
        byte[]? data = await VerifyHelper.GetDecryptDataAsync(location, null, info.Encrypt ? info.SecretKey : null);
        if (data == null) return;
        var request = AssetBundle.LoadFromOwnedMemoryAsync(data);
        await OperationCompletion.Of(request);
        var shader = request.assetBundle;
        if (shader == null)
        {
            AssetLogHelper.LogError(Messages.Bundles.ShaderOpenFailed(fileName, bundlePackageName));
            return;
        }
        // The package may have been uninitialized while the bundle opened: nobody would close it then.
        if (FindPackage(bundlePackageName) != info)
        {
            shader.Unload(true);
            return;
        }
        info.Shader?.Unload(false); // opened again: the earlier bundle is closed, its shaders stay usable
        info.Shader = shader;
    }

    // A manifest set whose commit was cut short (the player killed between its renames) is finished
    // before any of it is read, so the loader never reads half of an old set and half of a new one.
    private static void FinishManifestCommit(string bundlePackageName)
    {
        if (AssetComponentConfig.AssetLoadMode != AssetLoadMode.Build) return;
        string folder = Path.Combine(AssetComponentConfig.HotfixPath, bundlePackageName);
        try
        {
            if (ManifestSet.Recover(folder)) AssetLogHelper.Log("finished the interrupted manifest update of " + bundlePackageName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AssetLogHelper.LogError("cannot finish the interrupted manifest update of " + bundlePackageName + ": " + e.Message);
        }
    }

    // The text of a manifest, or none when it cannot be read. Bad UTF-8 is a ManifestFormatException.
    private static async HTask<string?> ReadManifest(string bundlePackageName, string fileName)
    {
        byte[]? data = await VerifyHelper.GetDecryptDataAsync(BundleFileExistPath(bundlePackageName, fileName), null, null);
        return data == null ? null : ManifestParser.DecodeText(data, bundlePackageName + "/" + fileName);
    }
}
