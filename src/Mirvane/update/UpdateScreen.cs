using System.Text.Json;
using Hearth.Core;
using Hearth.UI;

/// <summary>
/// The start-up scene's update screen: shows the update's status line, version line and progress,
/// and starts the hot-code boot once the game scene has loaded.
/// </summary>
public class UpdateScreen : Behaviour, IUpdater
{
    /// <summary>Native class whose "f_c" method opens the platform's conversation view.</summary>
    public const string PlayerActivityClass = "com.mirvane.player.PlayerActivity";

    public Button? buttonStart;
    public Slider? progressBar;
    public Text? progressText;
    public Text? version;
    /// <summary>Optional title, shown in the player's language once the package (and so its table) is ready.</summary>
    public Text? title;
    public string packageName = "";

    private void Start()
    {
        if (version == null) return;
        try
        {
            version.text = "Version: v" + Application.version;
        }
        catch (Exception)
        {
            version.text = "Initial Version";
        }
    }

    public void OnMessage(string msg)
    {
        if (progressText != null) progressText.text = msg;
    }

    public void OnProgress(float progress)
    {
        if (progressBar != null) progressBar.value = progress;
    }

    public void OnVersion(string ver)
    {
        if (version != null) version.text = ver;
    }

    public void OnLoadSceneProgress(float progress)
    {
        if (progressBar != null) progressBar.value = progress;
    }

    /// <summary>The game scene has loaded: the boot of the game's code starts here, on the live code host.</summary>
    public void OnLoadSceneFinish()
    {
        var host = InitMirvane.Instance;
        if (EngineObject.IsMissing(host))
        {
            InitMirvane.ReportMissingHost();
            return;
        }
        host!.LoadHotUpdateCallback();
    }

    public void OnUpdateFinish(bool result)
    {
        if (progressBar != null) progressBar.sceneObject.SetActive(false);
        if (!result) return;
        // The default package is ready only now; a lookup before this would find no table.
        Mirvane.Core.Localization.Init();
        if (title != null) title.text = Mirvane.Core.Localization.GetString("game_title");
    }

    public void OnStart()
    {
        if (buttonStart != null) buttonStart.sceneObject.SetActive(false);
    }

    public void serverClick() => showConversations(null);

    /// <summary>Opens the platform's conversation view with <paramref name="options"/> as JSON (or none).</summary>
    public void showConversations(object? options)
    {
        string? json = options == null ? null : JsonSerializer.Serialize(options, options.GetType());
        NativeCall.CallStatic(PlayerActivityClass, "f_c", json);
    }
}
