/*
 * Runs the publish tool as a child process and checks both what it writes and what it refuses. The
 * round trip publishes a copy of the content, updates a player from a local server, edits one text
 * file, publishes again and updates the same data folder. Version lists on the published and the
 * installed side show which version each has and which bundles differ. A second test feeds the
 * tool one bad input at a time and expects it to stop before it builds.
 */
using Mirvane.Bundles;
using Mirvane.Update;

namespace EndToEnd.Tests;

/// <summary>The authoring round trip: edit the content, publish a version, the player updates to it from a server.</summary>
[Collection(UpdateCollection.Name)]
public sealed class PublishTests : IDisposable
{
    private const string Key = "Mirvane-Demo-Key";
    private readonly string _temp = Directory.CreateTempSubdirectory("mirvane-publish-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Returns the result unchecked, because some callers expect a failure. A null key stands for a
    /// run without the variable.
    /// </summary>
    private static ProcessResult Publish(IEnumerable<string> args, string? key = Key) =>
        PlayerProcess.Run("dotnet", new[] { WindowEnvironment.ToolsDll, "publish" }.Concat(args),
            new Dictionary<string, string?> { ["MIRVANE_CODE_KEY"] = key }, TimeSpan.FromMinutes(4));

    /// <summary>
    /// The test edits a file, so it works on a copy and leaves the repository's content alone.
    /// File.Copy does not overwrite, so a second call in the same test would throw.
    /// </summary>
    private string CopyOfContent()
    {
        string content = Path.Combine(_temp, "content");
        string from = Path.Combine(WindowEnvironment.RepoRoot, "content");
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(content, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so the target's folder has to exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return content;
    }

    [Fact]
    public void Published_versions_reach_the_player_and_an_edit_publishes_only_what_changed()
    {
        string content = CopyOfContent(), published = Path.Combine(_temp, "published"), data = Path.Combine(_temp, "data");
        string code = Path.Combine(WindowEnvironment.RepoRoot, "src", "HotUpdateScripts");
        // Without MIRVANE_CODE_KEY the key is the project's own build setting, the one the player is built with.
        var first = Publish(new[] { "--out", published, "--content", content, "--code", code }, key: null);
        Assert.True(first.ExitCode == 0, first.Output + first.Errors);
        Assert.Contains("code key from the project's MirvaneCodeKey", first.Output);
        Assert.Contains("published version 1", first.Output);
        // The tool may say where the key came from, but must not print the key itself.
        Assert.DoesNotContain(Key, first.Output + first.Errors);

        // Parsed now, because the second publish replaces the file in the same folder.
        var v1 = VersionLog.Parse(File.ReadAllText(Path.Combine(published, "Main", "VersionLogs.txt")));
        // The server stays up across the second publish, so the new version has to reach players
        // without a restart.
        using (var server = ContentServer.StartAsync(published).GetAwaiter().GetResult())
        {
            var run = PlayerProcess.RunPlayer(new[] { "--headless", "--quit-after-update", "--server", server.Url.ToString(), "--data-dir", data });
            Assert.True(run.ExitCode == PlayerUpdate.ExitUpdated, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
            // Reads the list in the player's data folder, so it shows what was installed and not
            // just what was offered.
            Assert.Equal(1, VersionLog.Parse(File.ReadAllText(Path.Combine(data, "Main", "VersionLogs.txt"))).Version);

            // Edit one text asset: the next publish (version 2 by default) changes only the bundle that holds it.
            File.AppendAllText(Path.Combine(content, "Main", "Assets", "HotUpdateResources", "TextAsset", "Welcome.txt"), "\nEdited.");
            var second = Publish(new[] { "--out", published, "--content", content, "--code", code });
            Assert.True(second.ExitCode == 0, second.Output + second.Errors);
            var v2 = VersionLog.Parse(File.ReadAllText(Path.Combine(published, "Main", "VersionLogs.txt")));
            Assert.Equal(2, v2.Version);
            // Entries of version 2 without an equal in version 1. One edited text file must give
            // exactly one name; more would mean that untouched bundles were built differently.
            var changed = v2.Files.Where(f => !v1.Files.Contains(f)).Select(f => f.Name).ToList();
            Assert.Single(changed);

            run = PlayerProcess.RunPlayer(new[] { "--headless", "--quit-after-update", "--server", server.Url.ToString(), "--data-dir", data });
            Assert.True(run.ExitCode == PlayerUpdate.ExitUpdated, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
            Assert.Equal(2, VersionLog.Parse(File.ReadAllText(Path.Combine(data, "Main", "VersionLogs.txt"))).Version);
            // Compares the bundle byte for byte, since the version number alone would not show
            // that the file itself had arrived.
            Assert.Equal(File.ReadAllBytes(Path.Combine(published, "Main", changed[0])), File.ReadAllBytes(Path.Combine(data, "Main", changed[0])));
        }

        // The folder already holds version 2, so asking for 1 must be refused with exit code 2.
        var backwards = Publish(new[] { "--out", published, "--content", content, "--code", code, "--version", "1" });
        Assert.Equal(2, backwards.ExitCode);
        Assert.Contains("--version 1 goes backwards", backwards.Errors);
    }

    public enum BadInput { ShortKey, MissingProject, RootWithoutPackageJson, UnwritableOut }

    /// <summary>
    /// Each case spoils one input and leaves the others valid, so the message can come only from
    /// that check. Inputs that are wrong in themselves end with 2, an output folder that cannot be
    /// written with 1.
    /// </summary>
    [Theory]
    [InlineData(BadInput.ShortKey, 2, "the key must be exactly 16 characters; it has 5")]
    [InlineData(BadInput.MissingProject, 2, "no code project at")]
    [InlineData(BadInput.RootWithoutPackageJson, 2, "has no package.json")]
    [InlineData(BadInput.UnwritableOut, 1, "cannot write /proc/published")]
    public void Every_input_is_checked_before_anything_is_built(BadInput what, int exitCode, string message)
    {
        string content = Path.Combine(WindowEnvironment.RepoRoot, "content");
        string code = Path.Combine(WindowEnvironment.RepoRoot, "src", "HotUpdateScripts");
        // On Linux no folder can be created under /proc, whatever the user's rights.
        string published = what == BadInput.UnwritableOut ? "/proc/published" : Path.Combine(_temp, "published");
        if (what == BadInput.MissingProject) code = Path.Combine(_temp, "no-such-project");
        if (what == BadInput.RootWithoutPackageJson) content = Path.Combine(content, "Main"); // a package folder, not a root

        // "short" has five characters, the number the expected message reports.
        var run = Publish(new[] { "--out", published, "--content", content, "--code", code }, what == BadInput.ShortKey ? "short" : Key);
        Assert.True(run.ExitCode == exitCode, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains(message, run.Errors);
        // The tool's output must not mention building, which shows that the check came before the
        // slow step.
        Assert.DoesNotContain("building", run.Output);
        // The refused key is the word "short" itself, so the error may give its length but not its
        // text.
        Assert.DoesNotContain("short", run.Errors.Replace("--help", ""));
    }
}
