using Hearth.Async;
using Hearth.Core;
using Hearth.UI;

namespace Mirvane.Core;

/// <summary>
/// Shows the text of <see cref="key"/> in the current language in the UI text of its own scene
/// object, and again whenever the language changes.
/// </summary>
public class LocalizedText : Behaviour
{
    /// <summary>Text key (authored).</summary>
    public string key = "";

    /// <summary>The text field it fills, taken from its own scene object at start.</summary>
    public Text? text;

    private void Start()
    {
        Localization.AddText(this);
        text = GetComponent<Text>();
        if (text == null) Log.PrintWarning($"LocalizedText \"{key}\" on '{sceneObject.name}' finds no Text on its scene object.");
        SetText();
    }

    /// <summary>Shows the text for <see cref="key"/> after a short delay; the caller does not wait.</summary>
    public void SetText() => _ = ShowAfterDelay();

    private async HTask ShowAfterDelay()
    {
        await TimeMgr.Delay(100);
        // The object may have gone while the delay ran.
        if (this == null || text == null) return;
        text.text = Localization.GetString(key);
    }
}
