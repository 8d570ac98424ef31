using Hearth.UI;
using Mirvane.Core;

namespace HotUpdateScripts.Views;

/// <summary>
/// The title screen over the attract mode: the game's name, version and language, the controls, the
/// high score and a blinking prompt. The blink runs on the main-thread dispatcher's delayed queue.
/// </summary>
public sealed class TitleScreen : MBehaviour
{
    /// <summary>The big title (authored).</summary>
    public Text? titleText;
    /// <summary>"Version N · language" (authored).</summary>
    public Text? versionText;
    /// <summary>The blinking "press Enter" line (authored).</summary>
    public Text? promptText;
    /// <summary>The controls line (authored).</summary>
    public Text? controlsText;
    /// <summary>The high score line (authored).</summary>
    public Text? highScoreText;
    /// <summary>Seconds between two blinks of the prompt (authored).</summary>
    public float blinkSeconds = 0.55f;

    private bool _shown = true;
    private bool _blinkOn = true;
    private int _highScore;

    private void Awake()
    {
        Refresh();
        QueueBlink();
    }

    /// <summary>Shows or hides the whole title screen.</summary>
    public void Show(bool visible)
    {
        _shown = visible;
        sceneObject.SetActive(visible);
        if (visible) Refresh();
    }

    /// <summary>Sets the high score shown.</summary>
    public void SetHighScore(int score)
    {
        _highScore = score;
        Refresh();
    }

    /// <summary>Writes every text again in the current language.</summary>
    public void Refresh()
    {
        if (titleText != null) titleText.text = Texts.Get("starfall_title");
        if (versionText != null) versionText.text = $"{Texts.Get("version")} {GameVersion.Number} · {Texts.Get("language")}";
        if (promptText != null) promptText.text = _blinkOn ? Texts.Get("press_start") : "";
        if (controlsText != null) controlsText.text = Texts.Get("controls");
        if (highScoreText != null) highScoreText.text = _highScore > 0 ? $"{Texts.Get("high_score")} {_highScore}" : "";
    }

    private void QueueBlink() => Loom.QueueOnMainThread(Blink, blinkSeconds);

    private void Blink()
    {
        if (!IsBound) return;
        if (_shown)
        {
            _blinkOn = !_blinkOn;
            if (promptText != null) promptText.text = _blinkOn ? Texts.Get("press_start") : "";
        }
        QueueBlink();
    }
}
