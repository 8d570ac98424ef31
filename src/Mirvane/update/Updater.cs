using System.Globalization;
using Hearth.Async;
using Hearth.Core;
using Hearth.Scenes;
using Mirvane.Bundles;
using Mirvane.Core;

/// <summary>
/// The start-up scene's update driver: copies its authored settings into the bundle manager's
/// configuration, updates the main package from the content server while an <see cref="IUpdater"/>
/// shows the progress, initializes the package and loads the game scene. It survives scene loads
/// and keeps the bundle manager's per-frame tick running.
/// </summary>
public class Updater : Behaviour
{
    /// <summary>Base URL of the content server; "/" is appended when missing.</summary>
    public string baseURL = "http://127.0.0.1:7888/DLC/";

    /// <summary>Scene loaded from the main package after the update.</summary>
    public string gameScene = "Assets/HotUpdateResources/Scene/Game" + SceneManager.SceneFileExtension;

    public string mainPackageName = "Main";

    /// <summary>Key handed to package initialization; empty means none.</summary>
    public string mainPackageKey = "";

    /// <summary>Use the CRC-based check (read every local file) rather than the records.</summary>
    public bool mainPackageCheckCRC = true;

    public AssetLoadMode mode = AssetLoadMode.Develop;

    private static Updater? _instance;

    static Updater() => Hearth.Player.Engine.Resetting += () => _instance = null;

    /// <summary>
    /// Raised once per update run: true after <see cref="IUpdater.OnUpdateFinish"/>(true), false when
    /// the update was cancelled or the server could not be reached. Lets a host end unattended runs.
    /// </summary>
    public static event Action<bool>? UpdateEnded;

    private void Awake()
    {
        if (_instance != null && _instance != this)
        {
            DestroyImmediate(sceneObject);
            return;
        }
        Tools.EnsureEndWith(ref baseURL, "/");
        AssetComponentConfig.AssetLoadMode = mode;
        AssetComponentConfig.BundleServerUrl = baseURL;
        AssetComponentConfig.DefaultBundlePackageName = mainPackageName;
        DontDestroyOnLoad(sceneObject);
        _instance = this;
    }

    // Started once every object of the start-up scene is awake, so the update screen is found.
    private void Start()
    {
        if (_instance != this) return;
        IUpdater screen = FindObjectOfType<UpdateScreen>() as IUpdater
                          ?? new BaseUpdater(null, null, null, null, null, null);
        UpdatePackage(mainPackageName, screen, mainPackageCheckCRC, mainPackageKey, gameScene);
    }

    private void Update() => AssetComponent.Update(Time.deltaTime);

    // Every driver takes the dialogs with it, also a second one that destroys itself at start.
    private void OnDestroy()
    {
        MessageBox.Dispose();
        if (_instance == this) _instance = null;
    }

    /// <summary>A check of one package with the chosen decision.</summary>
    public static HTask<UpdateBundleDataInfo> CheckPackage(string bundlePackageName, bool checkCRC) =>
        AssetComponent.CheckAllBundlePackageUpdate(new Dictionary<string, bool> { [bundlePackageName] = checkCRC });

    /// <summary>The local version of a package (checked now when <paramref name="package"/> is null); −1 when unknown.</summary>
    public static async HTask<int> GetLocalPackageVersion(string bundlePackageName, UpdateBundleDataInfo? package)
    {
        var version = await GetVersions(bundlePackageName, package);
        return version?[0] ?? -1;
    }

    /// <summary>The server's version of a package (checked now when <paramref name="package"/> is null); −1 when unknown.</summary>
    public static async HTask<int> GetRemotePackageVersion(string bundlePackageName, UpdateBundleDataInfo? package)
    {
        var version = await GetVersions(bundlePackageName, package);
        return version?[1] ?? -1;
    }

    private static async HTask<int[]?> GetVersions(string bundlePackageName, UpdateBundleDataInfo? package)
    {
        if (package != null) return package.GetVersion(bundlePackageName);
        var checkedNow = await CheckPackage(bundlePackageName, false);
        // Nobody downloads with this check's result, so the CRC log it opened is closed again.
        checkedNow.DestroySelf();
        return checkedNow.GetVersion(bundlePackageName);
    }

    /// <summary>Updates a package, reporting to <paramref name="updater"/>; runs detached.</summary>
    public static void UpdatePackage(string bundlePackageName, IUpdater updater, bool checkCRC, string? key, string? nextScene) =>
        UpdatePackage(bundlePackageName, updater, checkCRC, null, key, nextScene);

    /// <summary>Updates a package with six plain callbacks; runs detached.</summary>
    public static void UpdatePackage(string bundlePackageName, bool checkCRC, UpdateBundleDataInfo? package, string? key, string? nextScene,
        Action<string>? onMessage, Action<float>? onProgress, Action<string>? onVersion, Action<float>? onLoadSceneProgress,
        Action? onLoadSceneFinished, Action<bool>? onUpdateFinished) =>
        UpdatePackage(bundlePackageName,
            new BaseUpdater(onMessage, onProgress, onVersion, onLoadSceneProgress, onLoadSceneFinished, onUpdateFinished),
            checkCRC, package, key, nextScene);

    /// <summary>
    /// Updates a package: check (unless <paramref name="package"/> already holds a check's result),
    /// show the versions, download what changed, initialize the package, load <paramref name="nextScene"/>.
    /// Runs detached; failures inside are reported to the engine's unhandled-error log.
    /// </summary>
    public static void UpdatePackage(string bundlePackageName, IUpdater updater, bool checkCRC, UpdateBundleDataInfo? package, string? key, string? nextScene)
    {
        ArgumentNullException.ThrowIfNull(updater);
        RunReported(bundlePackageName, updater, checkCRC, package, key, nextScene).Forget();
    }

    // Whatever stops the update ends in the "Notice" dialog and one line in the log, and a host
    // waiting for the update's end learns that it failed instead of waiting for ever.
    private static async HTask RunReported(string name, IUpdater updater, bool checkCRC, UpdateBundleDataInfo? info, string? key, string? nextScene)
    {
        try
        {
            await RunUpdate(name, updater, checkCRC, info, key, nextScene);
        }
        catch (Exception e)
        {
            var failure = UpdateFailures.Describe(e, name);
            AssetLogHelper.LogError(failure.Message);
            ShowFailureNotice(updater, failure.Notice);
        }
    }

    private static async HTask RunUpdate(string name, IUpdater updater, bool checkCRC, UpdateBundleDataInfo? info, string? key, string? nextScene)
    {
        if (string.IsNullOrEmpty(key)) key = null;
        MessageBox.Dispose();
        UpdateFailures.CheckBeforeUpdate();
        info ??= await CheckPackage(name, checkCRC);
        int remote = await GetRemotePackageVersion(name, info);
        bool build = AssetComponentConfig.AssetLoadMode == AssetLoadMode.Build;
        if (remote < 0 && build)
        {
            AssetLogHelper.LogError(Messages.Update.Unreachable(name, AssetComponentConfig.BundleServerUrls));
            ShowFailureNotice(updater, Messages.Notice.Unreachable);
            return;
        }

        updater.OnVersion(Messages.Screen.Version(Application.version, remote));

        bool downloads = info.NeedUpdate && build;
        // What can refuse the update is checked before anything is downloaded: the package's key (a keyed package
        // without one would be fetched for nothing), the data folder, the free space.
        try
        {
            key = UpdateFailures.KeyFor(name, key, info);
            if (downloads)
            {
                UpdateFailures.CheckDataFolder();
                UpdateFailures.CheckFreeSpace(info.NeedUpdateSize);
            }
        }
        catch
        {
            info.DestroySelf(); // the CRC logs the check opened are closed again
            throw;
        }
        if (downloads)
        {
            info.ProgressCallback += p =>
            {
                double shown = Math.Round(p, 2, MidpointRounding.ToEven);
                updater.OnMessage(Messages.Screen.Downloading(Tools.GetDisplaySize(info.DownLoadSpeed), shown));
                updater.OnProgress(p / 100f);
            };
            // A cancelled download would otherwise leave the screen at its last progress for good.
            // The dialog says what stopped it: an unreachable server, a missing or damaged file, a
            // refused name, a manifest that cannot be read, a write that failed.
            info.ErrorCancelCallback += () => ShowFailureNotice(updater, info.CancelNotice);
            await AssetComponent.DownLoadUpdate(info);
            if (info.Cancel) return;
        }

        updater.OnProgress(1f);
        // A start that fetched nothing says so instead of claiming a download.
        // The screen moves on to "Load Scene" at once, so the log keeps what the update did.
        if (downloads)
        {
            updater.OnMessage(Messages.Screen.DownloadComplete);
            AssetLogHelper.Log(Messages.Update.Downloaded(name, remote));
        }
        else if (build)
        {
            updater.OnMessage(Messages.Screen.UpToDate);
            AssetLogHelper.Log(Messages.Update.UpToDate(name, remote));
        }
        await AssetComponent.Initialize(name, key);
        updater.OnUpdateFinish(true);
        UpdateEnded?.Invoke(true);

        if (!string.IsNullOrEmpty(nextScene))
        {
            updater.OnMessage(Messages.Screen.LoadScene);
            AssetMgr.LoadSceneAsync(nextScene, false, name, updater.OnLoadSceneProgress, _ => updater.OnLoadSceneFinish());
        }
    }

    // "OK" reports the failed update; "Exit" ends the application. The status line keeps the
    // notice once the dialog is gone instead of the step the update stopped at.
    private static void ShowFailureNotice(IUpdater updater, string content)
    {
        updater.OnMessage(content);
        var box = MessageBox.Show(Messages.Notice.Title, content, Messages.Notice.Ok, Messages.Notice.Exit);
        box.onComplete = id =>
        {
            if (id == MessageBox.EventId.Ok) updater.OnUpdateFinish(false);
            else Quit();
        };
        UpdateEnded?.Invoke(false);
    }

    /// <summary>Asks whether to delete a package's downloaded files, and does so on "OK".</summary>
    public static void ClearPackage(string bundlePackageName)
    {
        // The name comes from a UI binding: it must name one folder, never a path elsewhere.
        if (string.IsNullOrEmpty(bundlePackageName) || bundlePackageName is "." or ".."
            || bundlePackageName.IndexOfAny(new[] { '/', '\\', ':', '\0' }) >= 0)
        {
            Hearth.Logging.Debug.LogError(Messages.Update.NotAPackageName(bundlePackageName));
            return;
        }
        var box = MessageBox.Show(Messages.Notice.Title, Messages.Notice.ClearCache, Messages.Notice.Ok, Messages.Notice.Exit);
        box.onComplete = id =>
        {
            if (id != MessageBox.EventId.Ok) return;
            string folder = Path.Combine(Application.persistentDataPath, bundlePackageName);
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        };
    }

    /// <summary><see cref="ClearPackage"/> for binding to a UI button.</summary>
    public void ClearPackageForButton(string bundlePackageName) => ClearPackage(bundlePackageName);

    /// <summary>Ends the application.</summary>
    public static void Quit() => Application.Quit();
}
