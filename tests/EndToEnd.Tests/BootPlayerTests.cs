/*
 * Runs the player as a separate process against a local content server and judges it by exit code,
 * output, screenshot pixels and log files. Each test first publishes a package into its temporary
 * folder, then calls Run, which serves that folder for the length of one player run. The player's
 * data goes to a sibling folder that outlives the run, so a test can read the logs afterwards or
 * start again on the same data. xUnit creates a new instance per test, so tests don't share these
 * folders.
 */
using Hearth.Imaging;
using Mirvane.Update;

namespace EndToEnd.Tests;

/// <summary>The built player updating to a package whose game scene boots a code package of the test's own.</summary>
[Collection(UpdateCollection.Name)]
public sealed class BootPlayerTests : IClassFixture<WindowDisplay>, IDisposable
{
    private readonly WindowDisplay _display;
    private readonly string _temp = Directory.CreateTempSubdirectory("mirvane-boot-").FullName;

    public BootPlayerTests(WindowDisplay display) => _display = display;

    public void Dispose()
    {
        // A file that is still in use must not turn a finished test into a failure, so an
        // IOException only leaves the folder behind.
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    private ProcessResult Run(string published, params string[] extra)
    {
        using var server = ContentServer.StartAsync(published).GetAwaiter().GetResult();
        var args = new List<string> { "--server", server.Url.ToString(), "--data-dir", Path.Combine(_temp, "data") };
        args.AddRange(extra);
        var env = _display.Display is { } display ? new Dictionary<string, string?> { ["DISPLAY"] = display } : null;
        return PlayerProcess.RunPlayer(args, env);
    }

    [WindowFact]
    public void The_window_shows_what_the_code_package_drew_and_the_lifecycle_manager_keeps_running_it()
    {
        string published = Path.Combine(_temp, "published");
        BootContent.Publish(published);
        string shot = Path.Combine(_temp, "shot.png");

        // The panel turns green on the 30th update, so 300 frames leave ample room before the run
        // ends.
        var run = Run(published, "--frames", "300", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("e2e: RunGame", run.Output, StringComparison.Ordinal);
        Assert.Contains("with its generated bindings.", run.Output, StringComparison.Ordinal);
        var centre = Centre(PngDecoder.Decode(File.ReadAllBytes(shot)));
        // Green is painted as about (26, 204, 51). The authored blue has G 38 and the red set by
        // RunGame has G near 26, so both fail the G test; passing proves that the update task kept
        // running.
        Assert.True(centre.G > 150 && centre.R < 80, $"the panel is not the green the code paints after 30 frames: {centre}");
        Assert.NotEqual(BootContent.AuthoredPanel, centre);
    }

    [Fact]
    public void A_code_package_under_another_key_fails_the_boot_with_exit_code_1_and_one_line_that_says_so()
    {
        string published = Path.Combine(_temp, "published");
        // This key is as long as the scene's, 16 characters, so only its content differs.
        BootContent.Publish(published, codeKey: "Not-The-Scene-Ky");

        var run = Run(published, "--headless", "--quit-after-update");

        Assert.True(run.ExitCode == PlayerUpdate.ExitUpdateFailed, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Single(run.Errors.Split('\n'), l => l.Contains("The code package HotUpdateScripts could not be loaded: it does not decrypt with the configured key", StringComparison.Ordinal));
        Assert.DoesNotContain("e2e: SetupGame", run.Output, StringComparison.Ordinal);
        string log = File.ReadAllText(Path.Combine(_temp, "data", "Logs", "player.log"));
        Assert.Contains("does not decrypt with the configured key", log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_booted_game_ends_a_quit_after_update_run_with_exit_code_0_and_the_log_keeps_the_previous_runs()
    {
        string published = Path.Combine(_temp, "published");
        BootContent.Publish(published);

        // All seven runs share one data folder, and those that find data from an earlier run must
        // still exit with ExitUpdated.
        for (int run = 0; run < 7; run++)
        {
            var result = Run(published, "--headless", "--quit-after-update");
            Assert.True(result.ExitCode == PlayerUpdate.ExitUpdated, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        }

        string logs = Path.Combine(_temp, "data", "Logs");
        // Seven runs leave six files, the current log and five numbered ones, so the oldest is
        // gone. Ordinal order puts the digits before the "l" of "player.log".
        Assert.Equal(["player.1.log", "player.2.log", "player.3.log", "player.4.log", "player.5.log", "player.log"],
            Directory.GetFiles(logs).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Contains("e2e: RunGame", File.ReadAllText(Path.Combine(logs, "player.log")), StringComparison.Ordinal);
    }

    private static (int R, int G, int B) Centre(PngImage image)
    {
        // Four bytes per pixel, row by row: a 4 by 2 image gives (1 * 4 + 2) * 4 = 24.
        int i = (image.Height / 2 * image.Width + image.Width / 2) * 4;
        return (image.Rgba[i], image.Rgba[i + 1], image.Rgba[i + 2]);
    }
}
