using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// --editor --watch: a new build of the code project, written while the game runs, replaces the
/// running code: the old objects end, the game scene opens again on the new domain.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class WatchReloadTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("mirvane-watch-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// A project folder: the repository's content with version 2's on top (both builds of the game run
    /// on it), and a build output folder for the code project.
    /// </summary>
    private string Project(out string codeOutput)
    {
        string project = Path.Combine(_temp, "project");
        Copy(Path.Combine(WindowEnvironment.RepoRoot, "content"), Path.Combine(project, "content"));
        Copy(Path.Combine(WindowEnvironment.RepoRoot, "content-published"), Path.Combine(project, "content"));
        Directory.CreateDirectory(Path.Combine(project, "src"));
        codeOutput = Path.Combine(project, "src", "HotUpdateScripts", "bin", "Debug", "net10.0");
        Directory.CreateDirectory(codeOutput);
        return project;
    }

    private static void Copy(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>Puts a build of the game (1: the code project's build, 2: its version-2 build) where the project builds to.</summary>
    private static void Build(int version, string codeOutput)
    {
        _ = WindowEnvironment.PlayerDll; // building the player builds both
        string built = Path.Combine(WindowEnvironment.RepoRoot, "src", "HotUpdateScripts", "bin", version == 2 ? "v2" : "", "Debug", "net10.0");
        // The symbols first and the assembly last, as a build finishes.
        File.Copy(Path.Combine(built, "HotUpdateScripts.pdb"), Path.Combine(codeOutput, "HotUpdateScripts.pdb"), overwrite: true);
        File.Copy(Path.Combine(built, "HotUpdateScripts.dll"), Path.Combine(codeOutput, "HotUpdateScripts.dll"), overwrite: true);
    }

    [Fact]
    public void A_new_build_replaces_the_running_code_and_the_game_scene_opens_again()
    {
        string project = Project(out string codeOutput);
        Build(1, codeOutput);
        using var player = new LinesOf("dotnet", WindowEnvironment.PlayerDll, "--headless", "--editor", "--watch", "--project", project,
            "--frames", "3000", "--data-dir", Path.Combine(_temp, "data"));

        Assert.True(player.WaitFor("Starfall 1: ready", TimeSpan.FromSeconds(60)), "version 1 did not start:\n" + player.All);
        var built = Stopwatch.StartNew();
        Build(2, codeOutput);
        Assert.True(player.WaitFor("The game's code was reloaded (1 reload so far).", TimeSpan.FromSeconds(20)), "no reload:\n" + player.All);
        var latency = built.Elapsed;
        Assert.True(player.WaitFor("Starfall 2: ready", TimeSpan.FromSeconds(10)), "version 2's director did not start:\n" + player.All);

        // Once more, back to version 1: the reload works again and nothing of the old code is left to fail.
        Build(1, codeOutput);
        Assert.True(player.WaitFor("The game's code was reloaded (2 reloads so far).", TimeSpan.FromSeconds(20)), "no second reload:\n" + player.All);
        Thread.Sleep(500);
        Assert.DoesNotContain("Exception", player.All, StringComparison.Ordinal);
        Assert.DoesNotContain("[Mirvane Error]", player.All, StringComparison.Ordinal);

        // A build that is not an assembly leaves the running game alone, with one line that says so.
        File.WriteAllText(Path.Combine(codeOutput, "HotUpdateScripts.dll"), "not an assembly");
        Assert.True(player.WaitFor("could not be loaded", TimeSpan.FromSeconds(20)), "the broken build was not reported:\n" + player.All);
        Assert.True(player.WaitFor("the game goes on with the old code", TimeSpan.FromSeconds(1)), player.All);
        // Under a second from the build to the new code running (the figure the watch promises; measured here, not a timing goal).
        Console.WriteLine($"watch reload: {latency.TotalMilliseconds:F0} ms from the new build to the reloaded game");
    }

    /// <summary>A running process whose output lines can be waited for.</summary>
    private sealed class LinesOf : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = new();

        public LinesOf(string program, params string[] args)
        {
            var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            _process = new Process { StartInfo = info };
            _process.OutputDataReceived += (_, e) => Add(e.Data);
            _process.ErrorDataReceived += (_, e) => Add(e.Data);
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string All { get { lock (_lines) return string.Join("\n", _lines); } }

        private void Add(string? line)
        {
            if (line == null) return;
            lock (_lines) { _lines.Add(line); Monitor.PulseAll(_lines); }
        }

        public bool WaitFor(string text, TimeSpan timeout)
        {
            var end = DateTime.UtcNow + timeout;
            lock (_lines)
            {
                while (!_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
                {
                    if (DateTime.UtcNow >= end) return false;
                    Monitor.Wait(_lines, TimeSpan.FromMilliseconds(200));
                }
                return true;
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
