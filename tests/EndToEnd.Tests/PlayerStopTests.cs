/*
 * Runs the player as a child process and checks how it ends: on SIGTERM, on updates that cannot go
 * on, in the editor's develop mode and with package keys. Serve builds the broken or keyed package
 * folder for a Stuck case and puts a server in front of it, or returns null where arguments alone
 * cause the trouble. Most tests use PlayerProcess.RunPlayer and look at the exit code and the
 * error lines. The signal test needs a live process, so RunUntilSignalled starts and watches its
 * own.
 */
using Mirvane.TestSupport;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Mirvane.Update;

namespace EndToEnd.Tests;

/// <summary>
/// How the player ends when it cannot go on or is told to stop: SIGTERM ends it like closing the
/// window, and every update that cannot be done ends in the "Notice" dialog with one clear line.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class PlayerStopTests : IClassFixture<WindowDisplay>, IDisposable
{
    private readonly WindowDisplay _display;
    private readonly string _temp = Directory.CreateTempSubdirectory("mirvane-player-stop-").FullName;

    public PlayerStopTests(WindowDisplay display) => _display = display;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sigterm_ends_a_run_without_frame_limit_with_exit_code_0(bool headless)
    {
        // Where no window can open, the windowed case ends here and counts as passed.
        if (!headless && !WindowEnvironment.CanOpenWindow) return;
        var args = new List<string> { "--data-dir", Path.Combine(_temp, "data") };
        if (headless) args.Insert(0, "--headless");
        // A null display leaves the child's DISPLAY variable as inherited.
        var result = RunUntilSignalled(args, headless ? null : _display.Display);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
    }

    /// <summary>
    /// The first and third cases need a prepared server; the other two come from the data folder
    /// and the mode given as arguments.
    /// </summary>
    public enum Stuck { GarbageManifest, UnwritableDataFolder, KeyedPackageWithoutKey, DevelopWithoutEditor }

    [Theory]
    [InlineData(Stuck.GarbageManifest, "server VersionLogs.txt of Main: the text is not UTF-8")]
    [InlineData(Stuck.UnwritableDataFolder, "cannot write /proc")]
    [InlineData(Stuck.KeyedPackageWithoutKey, "package Main is enciphered and no key was given")]
    [InlineData(Stuck.DevelopWithoutEditor, "needs the editor")]
    public void An_update_that_cannot_go_on_ends_with_one_clear_line_and_exit_code_1(Stuck what, string message)
    {
        using var server = Serve(what);
        // On Linux /proc is a kernel file system that takes no new folders, even from root, so the
        // case does not depend on the user's rights.
        var args = new List<string> { "--headless", "--quit-after-update", "--data-dir", what == Stuck.UnwritableDataFolder ? "/proc" : Path.Combine(_temp, "data") };
        // Serve returns null for two of the cases; a using declaration accepts null, but the
        // address has to be guarded.
        if (server != null) args.AddRange(new[] { "--server", server.Url.ToString() });
        if (what == Stuck.DevelopWithoutEditor) args.AddRange(new[] { "--mode", "Develop" });

        // The keyed case holds only while the player gets no key, hence the null entry for the
        // variable.
        var run = PlayerProcess.RunPlayer(args, new Dictionary<string, string?> { ["MIRVANE_PACKAGE_KEY_MAIN"] = null });
        Assert.True(run.ExitCode == PlayerUpdate.ExitUpdateFailed, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        var errorLines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one error line may carry the message; a repeat fails as well as its absence.
        Assert.Single(errorLines, l => l.Contains(message));
        // Lines of a .NET stack trace start with "at " after their indent, so this rules out a raw
        // exception dump.
        Assert.DoesNotContain(errorLines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }

    [Fact]
    public void With_editor_develop_mode_runs_from_the_project_and_ends_the_update()
    {
        var run = PlayerProcess.RunPlayer(new[] { "--headless", "--quit-after-update", "--editor", "--project", WindowEnvironment.RepoRoot, "--data-dir", Path.Combine(_temp, "data") });
        Assert.True(run.ExitCode == PlayerUpdate.ExitUpdated, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("Editor project: " + WindowEnvironment.RepoRoot, run.Output);
        Assert.DoesNotContain("Develop", run.Errors);
    }

    [Fact]
    public void A_garbage_manifest_shows_the_notice_dialog_instead_of_the_checking_screen()
    {
        using var server = Serve(Stuck.GarbageManifest)!;
        string shot = Path.Combine(_temp, "notice.png");
        // Without --quit-after-update the failed update does not set the exit code: the player
        // stays on the dialog for its 40 frames, writes the screenshot and ends with 0.
        var run = PlayerProcess.RunPlayer(new[] { "--headless", "--frames", "40", "--screenshot", shot, "--data-dir", Path.Combine(_temp, "data"), "--server", server.Url.ToString() });
        Assert.True(run.ExitCode == 0, run.Errors);
        var image = Hearth.Imaging.PngDecoder.Decode(File.ReadAllBytes(shot));
        // The dialog's panel lies over the middle of the screen; the start-up panel is much darker there.
        int o = (300 * image.Width + 640) * 4;
        // Adds red, green and blue of the pixel at x 640, y 300, four bytes per pixel; the sum
        // must pass 72, an average above 24 per channel. At a width of 1280 the offset is (300 *
        // 1280 + 640) * 4 = 1538560.
        Assert.True(image.Rgba[o] + image.Rgba[o + 1] + image.Rgba[o + 2] > 3 * 24, "no dialog in the middle of the screen");
    }

    [Fact]
    public void A_key_given_on_the_command_line_lets_the_keyed_package_through_and_is_never_printed()
    {
        // The same package that stops the player in the keyed case above, so the key argument
        // alone makes the difference.
        using var server = Serve(Stuck.KeyedPackageWithoutKey)!;
        const string key = "Sesame-Key-4-Test";
        var run = PlayerProcess.RunPlayer(new[] { "--headless", "--quit-after-update", "--package-key", "Main=" + key, "--data-dir", Path.Combine(_temp, "data"), "--server", server.Url.ToString() });
        Assert.True(run.ExitCode == PlayerUpdate.ExitUpdated, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.DoesNotContain(key, run.Output + run.Errors);

        // An unusable key stops the start with exit code 2. The error must name the variable, so
        // the user knows what to correct, but not repeat its value.
        var bad = PlayerProcess.RunPlayer(new[] { "--headless", "--frames", "1" }, new Dictionary<string, string?> { ["MIRVANE_PACKAGE_KEY_MAIN"] = "键" });
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("MIRVANE_PACKAGE_KEY_MAIN", bad.Errors);
        Assert.DoesNotContain("键", bad.Errors);
    }

    /// <summary>
    /// Null means that the case needs no server. The caller owns the returned server and disposes
    /// it.
    /// </summary>
    private ContentServer? Serve(Stuck what)
    {
        string published = Path.Combine(_temp, "published");
        switch (what)
        {
            case Stuck.GarbageManifest:
                Directory.CreateDirectory(Path.Combine(published, "Main"));
                var garbage = new byte[400];
                // The fixed seed gives the same 400 bytes on every run, so the expected "not
                // UTF-8" message does not depend on chance.
                new Random(7).NextBytes(garbage);
                File.WriteAllBytes(Path.Combine(published, "Main", "VersionLogs.txt"), garbage);
                break;
            case Stuck.KeyedPackageWithoutKey:
                TestPackage.Mixed("Main", fileCount: 3, seed: 9, kind: "True").WriteTo(published);
                break;
            default:
                return null;
        }
        return ContentServer.StartAsync(published).GetAwaiter().GetResult();
    }

    /// <summary>Starts the player, lets it run a few seconds, sends SIGTERM and waits for its end.</summary>
    private static ProcessResult RunUntilSignalled(IEnumerable<string> args, string? display)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(WindowEnvironment.PlayerDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (display != null) info.Environment["DISPLAY"] = display;
        var output = new StringBuilder();
        var errors = new StringBuilder();
        using var process = new Process { StartInfo = info };
        // Set by the output handler at the "Content server:" line and awaited below, so the signal
        // is not sent while the player is still starting.
        var started = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.StartsWith("Content server:", StringComparison.Ordinal)) started.Set();
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            Assert.True(started.Wait(TimeSpan.FromSeconds(60)), "the player did not start its frame loop");
            // Leaves time for a run without a frame limit to end by mistake, which the next check
            // would catch.
            Thread.Sleep(1500);
            Assert.False(process.HasExited, "a run without --frames ended on its own");
            // Signal 15 is SIGTERM; a result of 0 means that it was sent, not that the player has
            // ended.
            Assert.Equal(0, kill(process.Id, 15));
            Assert.True(process.WaitForExit(20_000), "the player did not end within 20 s of SIGTERM");
            // The overload with a timeout can return before the redirected output is fully read;
            // this one also waits for the end of both streams, so the result below is complete.
            process.WaitForExit();
        }
        finally
        {
            // Reached with a live process only when a check above failed.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        lock (output) lock (errors) return new ProcessResult(process.ExitCode, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a process cannot handle, so the orderly end has to
    /// be asked for through libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
