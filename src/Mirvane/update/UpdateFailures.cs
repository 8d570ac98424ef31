using System.Text;
using Hearth.Core;
using Mirvane.Bundles;
using Mirvane.Core;

/// <summary>
/// What stops an update before it can do harm, and how any failure inside one is put to the user:
/// the text of the "Notice" dialog and one line for the log (no stack trace: the line names the
/// file or setting to fix).
/// </summary>
public static class UpdateFailures
{
    /// <summary>Environment variables named this plus the upper-cased package name hold package keys.</summary>
    public const string KeyVariablePrefix = "MIRVANE_PACKAGE_KEY_";

    private const int MaxDetail = 300;

    /// <summary>Checks what the update needs before it starts: <c>Develop</c> mode only inside the editor.</summary>
    /// <exception cref="UpdateFailureException">It is missing.</exception>
    public static void CheckBeforeUpdate()
    {
        var mode = AssetComponentConfig.AssetLoadMode;
        if (mode == AssetLoadMode.Develop && !Application.isEditor)
            throw new UpdateFailureException(Messages.Notice.DevelopOutsideEditor, Messages.Update.DevelopNeedsEditor);
    }

    /// <summary>
    /// Checks, once the check found something to download, that the data folder takes files. Asked
    /// only then: a read-only data folder with a current cache does not stop the game.
    /// </summary>
    /// <exception cref="UpdateFailureException">The folder takes no files.</exception>
    public static void CheckDataFolder()
    {
        if (FileWriteError.ProbeFolder(AssetComponentConfig.HotfixPath) is { } error)
            throw new UpdateFailureException(Messages.Notice.DataFolderNotWritable(AssetComponentConfig.HotfixPath), Messages.Update.NowhereToWrite(error));
    }

    /// <summary>Room kept free beyond the update's own size: temporary files, manifests, the CRC log.</summary>
    internal static long FreeSpaceMargin(long needed) => 16L * 1024 * 1024 + needed / 20;

    /// <summary>The free space of the volume holding a folder, or null when it cannot be told. A seam for tests.</summary>
    internal static Func<string, long?> FreeSpaceOf = MeasureFreeSpace;

    /// <summary>
    /// Checks, before anything is downloaded, that the data folder's volume has room for
    /// <paramref name="needed"/> bytes plus a margin; a volume whose free space cannot be told passes.
    /// </summary>
    /// <exception cref="UpdateFailureException">Too little room: nothing has been downloaded.</exception>
    public static void CheckFreeSpace(long needed)
    {
        string folder = AssetComponentConfig.HotfixPath;
        if (FreeSpaceOf(folder) is not { } free) return;
        long wanted = needed + FreeSpaceMargin(needed);
        if (free >= wanted) return;
        throw new UpdateFailureException(
            Messages.Notice.NotEnoughSpace(Tools.GetDisplaySize(wanted), Tools.GetDisplaySize(free)),
            Messages.Update.TooLittleSpace(wanted, needed, free, folder));
    }

    private static long? MeasureFreeSpace(string folder)
    {
        try
        {
            string? existing = Path.GetFullPath(folder);
            while (existing != null && !Directory.Exists(existing)) existing = Path.GetDirectoryName(existing);
            return existing == null ? null : new DriveInfo(existing).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// The key <paramref name="name"/> opens with. An enciphered package without its key is refused: its
    /// bundles would be read as garbage. A key given for a plain package is not used (one warning
    /// line), since deciphering plain bundles would turn them into garbage too. A package counts as
    /// enciphered or plain as its version log says (the server's, once checked); when that is not
    /// known, the key given is used.
    /// </summary>
    /// <exception cref="UpdateFailureException">The package is enciphered and <paramref name="key"/> is null.</exception>
    public static string? KeyFor(string name, string? key, UpdateBundleDataInfo info)
    {
        if (AssetComponentConfig.AssetLoadMode == AssetLoadMode.Develop) return key;
        bool? enciphered = info.PackageToType.TryGetValue(name, out var type)
            ? type == UpdateBundleDataInfo.PackageType.Encrypt
            : LocalVersionLog(name)?.Encrypt;
        if (key == null && enciphered == true)
            throw new UpdateFailureException(Messages.Notice.KeyMissing(name), Messages.Update.KeyMissing(name, KeyVariablePrefix + name.ToUpperInvariant()));
        if (key != null && enciphered == false)
        {
            Hearth.Logging.Debug.LogWarning(Messages.Update.KeyForPlainPackage(name));
            return null;
        }
        return key;
    }

    /// <summary>The dialog text and the log line for a failure inside the update of <paramref name="package"/>.</summary>
    public static (string Notice, string Message) Describe(Exception error, string package) => error switch
    {
        UpdateFailureException failure => (failure.Notice, OneLine(failure.Message)),
        ManifestFormatException => (Messages.Notice.ManifestBroken, Messages.Update.Failed(package, OneLine(error.Message))),
        FileWriteException => (Messages.Notice.WriteFailed, Messages.Update.Failed(package, OneLine(error.Message))),
        IOException or UnauthorizedAccessException => (Messages.Notice.WriteFailed,
            Messages.Update.Failed(package, $"cannot write {AssetComponentConfig.HotfixPath}: {OneLine(error.Message)}")),
        _ => (Messages.Notice.Failed, Messages.Update.Failed(package, $"{error.GetType().Name}: {OneLine(error.Message)}")),
    };

    private static VersionLog? LocalVersionLog(string name)
    {
        string location = AssetComponent.BundleFileExistPath(name, "VersionLogs.txt");
        string path = location.StartsWith("file://", StringComparison.Ordinal) ? location["file://".Length..] : location;
        if (!File.Exists(path)) return null;
        return VersionLog.Parse(File.ReadAllText(path, Encoding.UTF8), path);
    }

    // Text from outside (a manifest line) may hold control characters and be long: one short line.
    private static string OneLine(string text) => LogText.Quote(text, MaxDetail);
}
