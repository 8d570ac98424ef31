/*
 * Checks that stored preferences survive saving, reloading, quitting, a change of data folder and
 * a damaged file. The tests write through PlayerPrefs, then call Reopen, which sets the data
 * folder to its current path so that later reads come from disk. PrefsFile gives the place where a
 * test can plant or inspect the file itself.
 */
using Hearth.Core;

namespace Hearth.Tests.Core;

[Collection(EngineStateCollection.Name)]
public sealed class PlayerPrefsTests : EngineTest
{
    private string PrefsFile => Path.Combine(Application.persistentDataPath, PlayerPrefs.FileName);

    /// <summary>Forgets the in-memory values, as a new process would.</summary>
    private void Reopen() => Application.SetPersistentDataPath(Application.persistentDataPath);

    [Fact]
    public void Values_survive_a_save_and_reload_with_their_kinds()
    {
        PlayerPrefs.SetString("Mirvane.Core.Localization.language", "中文");
        PlayerPrefs.SetInt("count", -7);
        PlayerPrefs.SetFloat("volume", 0.3f);
        PlayerPrefs.SetString("gone", "x");
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.Save();
        // A finished save must leave no temporary file beside the real one.
        Assert.False(File.Exists(PrefsFile + ".tmp"));

        Reopen();
        Assert.Equal("中文", PlayerPrefs.GetString("Mirvane.Core.Localization.language", "en"));
        Assert.Equal(-7, PlayerPrefs.GetInt("count"));
        Assert.Equal(0.3f, PlayerPrefs.GetFloat("volume"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        // A key holds one kind; asking for another gives the default.
        Assert.Equal(5, PlayerPrefs.GetInt("volume", 5));
        Assert.Equal("d", PlayerPrefs.GetString("count", "d"));
        // Numbers are not converted either: the stored integer -7 is not returned as a float, and
        // the caller's 1.5 is.
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("count", 1.5f));
        Assert.Equal("fallback", PlayerPrefs.GetString("missing", "fallback"));
    }

    [Fact]
    public void Unsaved_changes_are_saved_when_the_player_quits()
    {
        PlayerPrefs.SetInt("level", 3);
        Application.Quit();
        // Quit is followed by a frame, and the quit has taken effect by the end of it.
        Frame();
        Assert.True(Player.HasQuit);
        Reopen();
        Assert.Equal(3, PlayerPrefs.GetInt("level"));
    }

    [Fact]
    public void Changing_the_data_folder_keeps_unsaved_values_in_the_old_one()
    {
        var oldFolder = Application.persistentDataPath;
        PlayerPrefs.SetString("k", "old");
        // Save is not called here. Leaving the folder must itself keep the pending value, so that
        // returning to the folder finds it again.
        Application.SetPersistentDataPath(Path.Combine(TempDir, "other"));
        Assert.False(PlayerPrefs.HasKey("k"));
        Application.SetPersistentDataPath(oldFolder);
        Assert.Equal("old", PlayerPrefs.GetString("k"));
    }

    /// <summary>
    /// The three cases fail at different depths: text that does not parse, valid JSON whose root is
    /// not an object, and an entry whose value 1.5 does not fit its kind "int".
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"k\": {\"type\": \"int\", \"value\": 1.5}}")]
    public void A_damaged_file_is_kept_aside_and_the_preferences_start_empty(string content)
    {
        File.WriteAllText(PrefsFile, content);
        Reopen();
        Assert.False(PlayerPrefs.HasKey("k"));
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".damaged"));
        Assert.Contains(Log.Warnings, w => w.Contains("could not be read"));

        // After the damaged file is set aside, the store must be usable again, including a save
        // and a reload.
        PlayerPrefs.SetString("k", "v");
        PlayerPrefs.Save();
        Reopen();
        Assert.Equal("v", PlayerPrefs.GetString("k"));
    }
}
