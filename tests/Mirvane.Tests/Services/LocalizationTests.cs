/*
 * Runs Localization against a built bundle package, from the first lookup to texts on screen. Ship
 * builds and initializes the package and sets the device language and stored preference; the first
 * lookup then loads the table and picks a language. Engine, Localization, preferences and the data
 * path are static state, so the constructor clears them and Dispose puts them back. Tests that
 * need frames step a headless player by hand through RunUntil.
 */
using Hearth.Core;
using Hearth.Player;
using Hearth.Rendering;
using Hearth.UI;
using Mirvane.Bundles;
using Mirvane.Core;
using Mirvane.Tests.Bundles;

namespace Mirvane.Tests.Services;

/// <summary>Localization over a real bundle package holding the table, with stored preferences in a temp folder.</summary>
[Collection("AssetComponent")]
public sealed class LocalizationTests : IDisposable
{
    private const string Package = "Main";
    /// <summary>
    /// Read once from the repository's content folder, so these tests depend on the texts of the
    /// table kept there.
    /// </summary>
    private static readonly string DemoTable = File.ReadAllText(Path.Combine(RepoRoot(), "content", Package, Localization.CsvLoc));

    private readonly BundleFixture _f = new();
    private readonly string _previousData = Application.persistentDataPath;

    public LocalizationTests()
    {
        Engine.Reset();
        // The path moves to the fixture's folder before the preferences are deleted, so that the
        // clearing applies to the test's own data.
        Application.SetPersistentDataPath(Path.Combine(_f.Root, "data"));
        PlayerPrefs.DeleteAll();
        Localization.Reset();
    }

    public void Dispose()
    {
        Engine.Reset(); // no text of this test is left to refresh in the next one
        Localization.Reset();
        // Ship replaces this delegate with a fixed device name; the next test would otherwise
        // still see it.
        Localization.InstalledCultureName = () => System.Globalization.CultureInfo.InstalledUICulture.Name;
        Application.SetPersistentDataPath(_previousData);
        _f.Dispose();
    }

    /// <summary>Builds and initializes the package with <paramref name="table"/> (none: no table asset).</summary>
    private void Ship(string? table, string device = "zh-CN", string? stored = null)
    {
        _f.Write(Package, "package.json", """{ "version": 1 }""");
        _f.Write(Package, "Assets/HotUpdateResources/TextAsset/readme.txt", "so the package is never empty");
        if (table != null) _f.Write(Package, Localization.CsvLoc, table);
        _f.Build();
        Assert.True(BundleFixture.Initialize(Package));
        AssetComponentConfig.DefaultBundlePackageName = Package;
        Localization.InstalledCultureName = () => device;
        if (stored != null) PlayerPrefs.SetString(Localization.LanguagePreference, stored);
    }

    /// <summary>
    /// The default "(none)" tells an unset preference apart from a stored language.
    /// </summary>
    private static string StoredLanguage => PlayerPrefs.GetString(Localization.LanguagePreference, "(none)");

    [Theory]
    [InlineData("zh-CN", null, "米尔文", "你好, 世界", "zh-cn")]
    [InlineData("zh-CN", "EN-us", "Mirvane", "Hello, \"world\"", "en-us")]
    [InlineData("en-GB", null, "Mirvane", "Hello, \"world\"", "en-us")] // another region of English is in the table
    [InlineData("fr-FR", null, "米尔文", "你好, 世界", "zh-cn")]     // no French: the fallback
    [InlineData("", null, "米尔文", "你好, 世界", "zh-cn")]          // invariant culture
    public void The_first_lookup_loads_the_table_in_the_stored_or_device_language(string device, string? stored, string title, string greeting, string language)
    {
        Ship(DemoTable, device, stored);

        Assert.Equal(title, Localization.GetString("game_title"));
        Assert.Equal(greeting, Localization.GetString("greeting"));
        Assert.Equal("[invalid key: nothing]", Localization.GetString("nothing"));
        Assert.Equal(language, Localization.CurrentLanguage);
        // The language in use is also written back in lower case, even if it came from the device
        // or the fallback: a stored EN-us becomes en-us, and fr-FR leaves zh-cn.
        Assert.Equal(language, StoredLanguage);
    }

    [Fact]
    public void Without_the_fallback_column_lookups_name_the_invalid_language()
    {
        Ship("key,en-us\ngame_title,Mirvane\n", stored: "zh-cn");
        Assert.Equal("[invalid language: zh-cn]", Localization.GetString("game_title"));
        // Japanese is not in the table and neither is the fallback zh-cn, so the message and the
        // preference go on naming zh-cn.
        Localization.ChangeLanguage("ja-JP");
        Assert.Equal("[invalid language: zh-cn]", Localization.GetString("game_title"));
        Assert.Equal("zh-cn", StoredLanguage);
    }

    [Fact]
    public void A_missing_table_stays_empty_and_falls_back_once()
    {
        // The device is English, yet without a table there is no column to match, so the fallback
        // zh-cn is named and stored. The second lookup has to give the same answer.
        Ship(null, device: "en-US");
        Assert.Equal("[invalid language: zh-cn]", Localization.GetString("game_title"));
        Assert.Equal("zh-cn", StoredLanguage);
        Assert.Equal("[invalid language: zh-cn]", Localization.GetString("game_title"));
    }

    [Fact]
    public void The_chosen_language_survives_a_restart()
    {
        Ship(DemoTable);
        Assert.Equal("米尔文", Localization.GetString("game_title"));
        Localization.ChangeLanguage("EN-US");
        Assert.Equal("Mirvane", Localization.GetString("game_title"));

        // A new process: nothing in memory, the preferences read again from their file.
        Localization.Reset();
        Application.SetPersistentDataPath(Application.persistentDataPath);
        // The language must already be in the file, not just in memory. Ship gave zh-CN as the
        // device language, so English after the restart comes from this preference.
        Assert.Contains("\"en-us\"", File.ReadAllText(Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName)));
        Assert.Equal("Mirvane", Localization.GetString("game_title"));
        Assert.Equal("en-us", Localization.CurrentLanguage);
    }

    [Fact]
    public void Registered_texts_show_their_key_and_follow_a_language_change_after_the_delay()
    {
        Ship(DemoTable);
        using var player = new EnginePlayer(new HeadlessBackend());
        Text Label(string name, string key)
        {
            var o = new SceneObject(name);
            var text = o.AddComponent<Text>();
            o.AddComponent<LocalizedText>().key = key;
            return text;
        }
        var title = Label("Title", "game_title");
        var greeting = Label("Greeting", "greeting");
        var gone = Label("Gone", "update_done");

        RunUntil(player, () => title.text == "米尔文" && greeting.text == "你好, 世界");
        // One label is destroyed and a frame stepped before the language changes; the refresh must
        // cope with its absence, and the last assertion checks that no error was recorded.
        EngineObject.Destroy(gone.sceneObject);
        player.Step(1 / 60f);

        Localization.ChangeLanguage("EN-US");
        // ChangeLanguage does not touch the texts at once; the new ones appear after further
        // frames.
        Assert.Equal("米尔文", title.text); // not before the delay
        RunUntil(player, () => title.text == "Mirvane" && greeting.text == "Hello, \"world\"");
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void The_update_screen_loads_the_table_once_the_update_has_made_the_package_ready()
    {
        Ship(DemoTable, stored: "en-us");
        using var player = new EnginePlayer(new HeadlessBackend());
        var screen = new SceneObject("UpdateScreen").AddComponent<UpdateScreen>();
        screen.title = new SceneObject("Title").AddComponent<Text>();
        screen.title.text = "Mirvane";

        screen.OnUpdateFinish(false);
        Assert.Equal("Mirvane", screen.title.text); // a failed update looks nothing up
        // The English title is the same "Mirvane" that was set by hand, so a lookup in English
        // would not show. Switching to Chinese makes it visible.
        Localization.ChangeLanguage("zh-CN");
        screen.OnUpdateFinish(true);
        Assert.Equal("米尔文", screen.title.text);
    }

    /// <summary>
    /// Steps frames of 1/60 second until the condition holds, and fails the test after ten seconds
    /// of real time. The condition is checked first, so no frame is stepped if it already holds.
    /// </summary>
    private static void RunUntil(EnginePlayer player, Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the texts did not change in time");
            player.Step(1 / 60f);
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the first one containing Mirvane.slnx and
    /// throws if it passes the top of the drive. It runs while DemoTable is initialized, so a
    /// failure stops the whole class.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Mirvane.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root not found");
    }
}
