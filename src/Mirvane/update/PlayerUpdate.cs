using Hearth.Core;
using Hearth.UI;
using Mirvane.Bundles;

namespace Mirvane.Update;

/// <summary>
/// The player's side of the resource update: starts the embedded content server (unless a server
/// URL is given), puts the update screen and the <see cref="Updater"/> into the start-up scene, and
/// with <see cref="PlayerUpdateOptions.QuitAfterUpdate"/> ends the run when the update has ended
/// and, when it goes on into a game scene, the boot of the game's code too: exit code 0 after a
/// finished update and boot, 1 after a failed or cancelled update or a failed boot.
/// </summary>
public sealed class PlayerUpdate : IDisposable
{
    /// <summary>Exit code of a run that quit after a finished update.</summary>
    public const int ExitUpdated = 0;

    /// <summary>Exit code of a run that quit after a failed or cancelled update.</summary>
    public const int ExitUpdateFailed = 1;

    private readonly PlayerUpdateOptions _options;
    private bool _attached;
    // A finished update goes on into the game scene: then the boot of the game's code decides the exit.
    private string? _gameScene;

    private PlayerUpdate(PlayerUpdateOptions options, ContentServer? server, string serverUrl)
    {
        _options = options;
        EmbeddedServer = server;
        ServerUrl = serverUrl;
        Updater.UpdateEnded += OnUpdateEnded;
        InitMirvane.BootEnded += OnBootEnded;
    }

    /// <summary>The embedded content server, when this run started one.</summary>
    public ContentServer? EmbeddedServer { get; }

    /// <summary>The base URL the update reads packages from (ends in "/").</summary>
    public string ServerUrl { get; }

    /// <summary>The exit code the run should end with, once the update ended under <see cref="PlayerUpdateOptions.QuitAfterUpdate"/>.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>
    /// Starts what the update needs before the start-up scene opens. Without a server URL the
    /// published folder <see cref="PlayerUpdateOptions.ContentRoot"/> is served on 127.0.0.1.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">No server URL and no published folder to serve.</exception>
    public static PlayerUpdate Start(PlayerUpdateOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.ServerUrl != null)
        {
            if (!Uri.TryCreate(options.ServerUrl, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                throw new ArgumentException($"--server needs an http:// or https:// URL, not '{options.ServerUrl}'.");
            return new PlayerUpdate(options, null, options.ServerUrl.EndsWith('/') ? options.ServerUrl : options.ServerUrl + "/");
        }
        if (options.Mode != AssetLoadMode.Build)
            return new PlayerUpdate(options, null, "http://127.0.0.1:7888/DLC/");
        var server = ContentServer.StartAsync(options.ContentRoot).GetAwaiter().GetResult();
        return new PlayerUpdate(options, server, server.Url.ToString());
    }

    /// <summary>Reads "Develop", "Local" or "Build" (any letter case).</summary>
    public static bool TryParseMode(string text, out AssetLoadMode mode) =>
        Enum.TryParse(text, ignoreCase: true, out mode) && Enum.IsDefined(mode) && !int.TryParse(text, out _);

    /// <summary>
    /// Adds the update driver to the open start-up scene, and the update screen when the scene holds
    /// none (wired to its "Canvas/Status", "Canvas/ProgressBar", "Canvas/Version" and
    /// "Canvas/StartButton"); the update starts at the next frame.
    /// </summary>
    public Updater AttachToScene()
    {
        if (_attached) throw new InvalidOperationException("The update is already in the scene.");
        _attached = true;
        // An update screen authored in the scene is used as it is; otherwise one is wired up.
        if (EngineObject.FindObjectOfType<UpdateScreen>() == null) AddScreen();

        // Settings go in before the driver wakes up, as scene data would.
        var driverObject = new SceneObject("Updater");
        driverObject.SetActive(false);
        var updater = driverObject.AddComponent<Updater>();
        updater.baseURL = ServerUrl;
        updater.mode = _options.Mode;
        updater.mainPackageName = _options.PackageName;
        updater.mainPackageCheckCRC = _options.CheckCrc;
        updater.mainPackageKey = _options.PackageKey ?? "";
        updater.gameScene = _options.GameScene ?? updater.gameScene;
        _gameScene = updater.gameScene;
        driverObject.SetActive(true);
        return updater;
    }

    private void AddScreen()
    {
        var canvas = SceneObject.Find("Canvas");
        var screenObject = new SceneObject("UpdateScreen");
        if (canvas != null) screenObject.transform.SetParent(canvas.transform, false);
        var screen = screenObject.AddComponent<UpdateScreen>();
        screen.progressText = SceneObject.Find("Canvas/Status")?.GetComponent<Text>();
        screen.progressBar = SceneObject.Find("Canvas/ProgressBar")?.GetComponent<Slider>();
        screen.version = SceneObject.Find("Canvas/Version")?.GetComponent<Text>();
        screen.title = SceneObject.Find("Canvas/Title")?.GetComponent<Text>();
        screen.buttonStart = SceneObject.Find("Canvas/StartButton")?.GetComponent<Button>();
        screen.packageName = _options.PackageName;
    }

    private void OnUpdateEnded(bool finished)
    {
        if (finished && ShipsGameScene()) return;
        Finish(finished);
    }

    // Only a scene the updated package holds opens, and only a scene that opens boots the game's code.
    private bool ShipsGameScene()
    {
        if (string.IsNullOrEmpty(_gameScene)) return false;
        if (AssetComponentConfig.AssetLoadMode == AssetLoadMode.Develop) return true;
        var info = AssetComponent.GetBundleRuntimeInfo(_options.PackageName);
        return info != null && (info.LoadFileDic.ContainsKey(_gameScene) || GroupAssetHelper.IsGroupAsset(_gameScene, info.LoadGroupDicKey) != null);
    }

    private void OnBootEnded(bool booted) => Finish(booted);

    private void Finish(bool succeeded)
    {
        if (!_options.QuitAfterUpdate || ExitCode != null) return;
        ExitCode = succeeded ? ExitUpdated : ExitUpdateFailed;
        Application.Quit();
    }

    /// <summary>Stops the embedded server.</summary>
    public void Dispose()
    {
        Updater.UpdateEnded -= OnUpdateEnded;
        InitMirvane.BootEnded -= OnBootEnded;
        EmbeddedServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
