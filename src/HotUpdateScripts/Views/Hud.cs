using Hearth.UI;
using HotUpdateScripts.Core;
using Mirvane.Core;

namespace HotUpdateScripts.Views;

/// <summary>
/// The in-game display: score, lives, level and frame rate, and a banner for level changes and the
/// end of a game. It listens to the arena's bindable score, lives and level. Version 2 shows lives as
/// hearts and the score on a panel.
/// </summary>
public sealed class Hud : MBehaviour
{
    /// <summary>Score (authored).</summary>
    public Text? scoreText;
    /// <summary>Lives, as text in version 1 (authored).</summary>
    public Text? livesText;
    /// <summary>Level (authored).</summary>
    public Text? levelText;
    /// <summary>Frames per second (authored).</summary>
    public Text? fpsText;
    /// <summary>The centre banner (authored).</summary>
    public Text? bannerText;
    /// <summary>The line under the banner (authored).</summary>
    public Text? subBannerText;
    /// <summary>Version 2: the panel behind the score (authored).</summary>
    public Image? panel;
    /// <summary>Version 2: the three hearts (authored).</summary>
    public Image? heart1, heart2, heart3;

    private Arena? _arena;
    private bool _playing;

    /// <summary>Follows an arena's score, lives and level.</summary>
    public void Bind(Arena arena)
    {
        _arena = arena;
        arena.Score.OnChange = _ => Refresh();
        arena.Lives.OnChangeWithOldVal = (before, now) =>
        {
            // Only a game someone plays is worth a line; the attract mode behind the title is not.
            if (now < before && _playing) Log.Print($"Starfall: ship hit, {now} {(now == 1 ? "life" : "lives")} left");
            Refresh();
        };
        arena.Level.OnChange = _ => Refresh();
        Refresh();
    }

    /// <summary>Shows or hides the score, lives and level (the frame rate stays).</summary>
    public void ShowStats(bool visible)
    {
        _playing = visible;
        if (scoreText != null) scoreText.enabled = visible;
        if (livesText != null) livesText.enabled = visible;
        if (levelText != null) levelText.enabled = visible;
        foreach (var heart in Hearts()) if (heart != null) heart.enabled = visible;
        if (panel != null) panel.enabled = visible;
        if (visible) Refresh();
    }

    /// <summary>Shows <paramref name="text"/> large in the centre, with an optional line under it.</summary>
    public void ShowBanner(string text, string sub = "")
    {
        if (bannerText != null) bannerText.text = text;
        if (subBannerText != null) subBannerText.text = sub;
    }

    /// <summary>Clears the banner.</summary>
    public void HideBanner() => ShowBanner("", "");

    /// <summary>Shows the frame rate.</summary>
    public void ShowFps(float fps)
    {
        // Nothing until the first second has been counted: "FPS 0" would read as a stuck game.
        if (fpsText != null) fpsText.text = fps > 0 ? $"{Texts.Get("fps")} {fps:0}" : "";
    }

    /// <summary>Writes every figure again in the current language.</summary>
    public void Refresh()
    {
        if (_arena == null) return;
        int lives = _arena.Lives.Value;
        if (scoreText != null) scoreText.text = GameVersion.Number >= 2 ? _arena.Score.Value.ToString("000000") : $"{Texts.Get("score")} {_arena.Score.Value}";
        if (levelText != null) levelText.text = $"{Texts.Get("level")} {_arena.Level.Value}";
        if (livesText != null) livesText.text = $"{Texts.Get("lives")} {lives}";
        int i = 0;
        foreach (var heart in Hearts())
        {
            i++;
            if (heart != null) heart.color = i <= lives ? Hearth.Core.Color.white : new Hearth.Core.Color(1f, 1f, 1f, 0.18f);
        }
    }

    private Image?[] Hearts() => [heart1, heart2, heart3];
}
