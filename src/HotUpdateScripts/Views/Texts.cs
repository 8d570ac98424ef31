using Mirvane.Core;

namespace HotUpdateScripts.Views;

/// <summary>The game's texts in the current language, and the switch between Chinese and English.</summary>
public static class Texts
{
    /// <summary>The Chinese table column.</summary>
    public const string Chinese = "zh-cn";
    /// <summary>The English table column.</summary>
    public const string English = "en-us";

    /// <summary>The text of a key.</summary>
    public static string Get(string key) => Localization.GetString(key);

    /// <summary>Switches Chinese ⇄ English (stored as the player's choice).</summary>
    public static void ToggleLanguage()
    {
        // The first lookup loads the table and settles the current language.
        Localization.GetString("starfall_title");
        string next = Localization.CurrentLanguage == Chinese ? English : Chinese;
        Localization.ChangeLanguage(next);
        Log.Print($"Starfall: language {next}");
    }
}
