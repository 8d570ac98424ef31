using System.Globalization;
using Hearth.Assets;
using Hearth.Core;

namespace Mirvane.Core;

/// <summary>
/// Turns text keys into texts of the current language, from the localization table shipped in the
/// default bundle package (loaded on the first lookup). The language is kept in the stored
/// preferences; registered <see cref="LocalizedText"/> components are refreshed when it changes.
/// Main thread only.
/// </summary>
public static class Localization
{
    /// <summary>Asset path of the table.</summary>
    public const string CsvLoc = "Assets/HotUpdateResources/TextAsset/Localization.csv";

    /// <summary>Stored-preference key of the chosen language.</summary>
    public const string LanguagePreference = "Mirvane.Core.Localization.language";

    /// <summary>The language taken when neither the chosen one nor a region of it is in the table.</summary>
    public const string FallbackLanguage = "zh-cn";

    private static LocalizationTable? _phrases;
    private static string _language = "";
    private static List<LocalizedText>? _texts;

    /// <summary>The platform's installed UI culture name (tests stand in another device's).</summary>
    internal static Func<string> InstalledCultureName = () => CultureInfo.InstalledUICulture.Name;

    /// <summary>The current language code, lower case.</summary>
    public static string CurrentLanguage => _language;

    /// <summary>
    /// Loads the table, taking the stored language (or the platform's installed UI culture). A missing
    /// table leaves it empty. Calling it again reloads the table, e.g. once a newer package is ready.
    /// </summary>
    public static void Init()
    {
        _phrases = new LocalizationTable();
        ChangeLanguage(PlayerPrefs.GetString(LanguagePreference, InstalledCultureName()));
        if (AssetMgr.Load(CsvLoc) is not TextAsset asset) return;
        _phrases = LocalizationTable.Parse(asset.text, Log.PrintWarning);
    }

    /// <summary>Sets and stores the language (lower-cased) and refreshes every registered text.</summary>
    public static void ChangeLanguage(string lang)
    {
        ArgumentNullException.ThrowIfNull(lang);
        _language = lang.ToLowerInvariant();
        PlayerPrefs.SetString(LanguagePreference, _language);
        // Written at once: the choice must survive a crash as well as a normal quit.
        try { PlayerPrefs.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.PrintWarning($"The language choice could not be saved yet: {e.Message}");
        }
        if (_phrases == null || _texts == null) return;
        // Texts whose scene object is gone are dropped instead of refreshed.
        _texts.RemoveAll(t => t == null);
        foreach (var text in _texts.ToList()) text.SetText();
    }

    /// <summary>
    /// The text of <paramref name="key"/> in the current language; "[invalid key: …]" when the
    /// language has none, "[invalid language: …]" when the table has no usable language.
    /// </summary>
    public static string GetString(string key)
    {
        if (_phrases == null) Init();
        var table = _phrases!;
        var column = table.Column(_language);
        if (column == null)
        {
            string primary = _language.Split('-')[0] + "-";
            string? region = table.Languages.FirstOrDefault(code => code.StartsWith(primary, StringComparison.Ordinal));
            if (region == null && _language == FallbackLanguage) return InvalidLanguage();
            ChangeLanguage(region ?? FallbackLanguage);
            column = table.Column(_language);
            if (column == null) return InvalidLanguage();
        }
        return key != null && column.TryGetValue(key, out var text) ? text : "[invalid key: " + key + "]";
    }

    /// <summary>Registers a text component, refreshed on every language change.</summary>
    public static void AddText(LocalizedText lt)
    {
        _texts ??= new List<LocalizedText>();
        _texts.Add(lt);
    }

    private static string InvalidLanguage() => "[invalid language: " + _language + "]";

    /// <summary>Forgets the table, the language and the registrations, as a new process starts.</summary>
    internal static void Reset()
    {
        _phrases = null;
        _language = "";
        _texts = null;
    }
}
