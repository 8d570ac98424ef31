using System.Reflection;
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

    /// <summary>The game scene has loaded: the hot-code boot starts here.</summary>
    public void OnLoadSceneFinish() => HotUpdateBoot();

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

    /// <summary>
    /// Starts the boot of the game's code: the code host's (InitMirvane) LoadHotUpdateCallback. The
    /// code host lives in the game scene and is looked up when the scene has loaded.
    /// </summary>
    public static Action HotUpdateBoot { get; set; } = CallCodeHost;

    private static void CallCodeHost()
    {
        var host = typeof(UpdateScreen).Assembly.GetType("InitMirvane");
        object? instance = host?.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static)?.GetValue(null)
                           ?? host?.GetField("Instance", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        var callback = host?.GetMethod("LoadHotUpdateCallback", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (instance == null || callback == null)
        {
            Hearth.Logging.Debug.LogError("The game scene has loaded, but it holds no code host (InitMirvane) to boot the game's code.");
            return;
        }
        callback.Invoke(instance, null);
    }
}
