/*
 * Publishes the demo game twice into one folder and lets a headless player update from it after
 * each publish. The content and the key stay the same and only a build property differs, so the
 * two version lists show what a code change alone does to the bundles. The first start fills the
 * data folder, and the second starts from that state and should fetch just the difference. The
 * test compares three sets: files changed between the lists, bundles that hold code, and files
 * written by the second start.
 */
using Mirvane.Bundles;
using Mirvane.Update;

namespace EndToEnd.Tests;

/// <summary>The demo game's version 2 published over version 1 with the same content: only code travels.</summary>
[Collection(UpdateCollection.Name)]
public sealed class GameUpdateTests : IDisposable
{
    private const string Key = "Mirvane-Demo-Key";
    private readonly string _temp = Directory.CreateTempSubdirectory("mirvane-game-update-").FullName;

    public void Dispose()
    {
        // Only an IOException is swallowed, so a file still in use does not fail a finished test;
        // other errors still surface.
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Content and code come from the repository on each call, so only the extra arguments can make
    /// two versions differ.
    /// </summary>
    private static void Publish(string published, params string[] extra)
    {
        var args = new List<string> { WindowEnvironment.ToolsDll, "publish", "--out", published,
            "--content", Path.Combine(WindowEnvironment.RepoRoot, "content"),
            "--code", Path.Combine(WindowEnvironment.RepoRoot, "src", "HotUpdateScripts") };
        args.AddRange(extra);
        var run = PlayerProcess.Run("dotnet", args, new Dictionary<string, string?> { ["MIRVANE_CODE_KEY"] = Key }, TimeSpan.FromMinutes(4));
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
    }

    [Fact]
    public void An_update_that_changes_only_the_code_downloads_only_the_code_package()
    {
        string published = Path.Combine(_temp, "published"), data = Path.Combine(_temp, "data");
        Publish(published);
        // Read before the second publish, which replaces this file in the same folder.
        var v1 = VersionLog.Parse(File.ReadAllText(Path.Combine(published, "Main", "VersionLogs.txt")));
        using var server = ContentServer.StartAsync(published).GetAwaiter().GetResult();
        // Both starts use these arguments; the shared data folder makes the second start an update
        // instead of a fresh install.
        var args = new[] { "--headless", "--quit-after-update", "--server", server.Url.ToString(), "--data-dir", data };
        var run = PlayerProcess.RunPlayer(args);
        Assert.True(run.ExitCode == PlayerUpdate.ExitUpdated, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");

        // Version 2 of the game's code, the content as it was.
        Publish(published, "--build-property", "MirvaneGameVersion=2");
        var v2 = VersionLog.Parse(File.ReadAllText(Path.Combine(published, "Main", "VersionLogs.txt")));
        Assert.Equal(2, v2.Version);
        // A file counts as changed when version 1 has no entry equal to it; a file dropped in
        // version 2 would not show up here.
        var changed = v2.Files.Where(f => !v1.Files.Contains(f)).Select(f => f.Name).ToHashSet();
        var codeBundles = CodeBundles(published);
        Assert.NotEmpty(changed);
        // The filter keeps the changed names that are code bundles, so equality means nothing else
        // changed. With code bundles a and b, a change of {a} passes, while {a, x} is filtered to
        // {a} and fails.
        Assert.True(changed.SetEquals(codeBundles.Where(changed.Contains)) && changed.Overlaps(codeBundles),
            $"changed: {string.Join(", ", changed)}; code bundles: {string.Join(", ", codeBundles)}");

        // Taken in UTC just before the second start, so that files left by the first start have
        // older write times.
        var before = DateTime.UtcNow;
        run = PlayerProcess.RunPlayer(args);
        Assert.True(run.ExitCode == PlayerUpdate.ExitUpdated, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("Starfall version 2", run.Output, StringComparison.Ordinal);
        // What the second start wrote into the package cache, manifests aside: the changed code bundles only.
        var written = Directory.EnumerateFiles(Path.Combine(data, "Main"))
            .Where(f => !f.EndsWith(".txt", StringComparison.Ordinal) && File.GetLastWriteTimeUtc(f) >= before)
            .Select(Path.GetFileName).ToHashSet();
        // Set equality works both ways: an unchanged bundle fetched again fails, and so does a
        // changed one not fetched.
        Assert.True(written.SetEquals(changed), $"downloaded: {string.Join(", ", written)}; changed: {string.Join(", ", changed)}");
    }

    /// <summary>The bundles that hold the code package and its symbols (FileLogs: "&lt;asset|bundle|...&gt;").</summary>
    private static HashSet<string> CodeBundles(string published) =>
        File.ReadAllLines(Path.Combine(published, "Main", "FileLogs.txt"))
            .Select(l => l.Trim('<', '>').Split('|'))
            .Where(p => p[0].StartsWith("Assets/HotUpdateResources/Dll/", StringComparison.Ordinal))
            .Select(p => p[1]).ToHashSet();
}
