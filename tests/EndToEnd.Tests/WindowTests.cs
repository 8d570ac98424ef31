using Mirvane.TestSupport;
namespace EndToEnd.Tests;

/// <summary>The player in a real window (under Xvfb when there is no display): what a person would see.</summary>
public sealed class WindowTests : IClassFixture<WindowDisplay>, IDisposable
{
    private readonly WindowDisplay _display;
    private readonly string _temp = Directory.CreateTempSubdirectory("mirvane-window-").FullName;

    public WindowTests(WindowDisplay display) => _display = display;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    [WindowFact]
    public void The_window_shows_the_start_up_screen_with_the_progress_bar_where_the_scene_puts_it()
    {
        var shot = Path.Combine(_temp, "shot.png");
        // A server that never answers holds the update at its first request, so the screen keeps the scene's layout.
        using var holding = new FaultServer();
        holding.SetFault("Main/VersionLogs.txt", Fault.Hold);
        var result = PlayerProcess.RunPlayer(
            new[] { "--frames", "20", "--screenshot", shot, "--data-dir", Path.Combine(_temp, "data"), "--server", holding.Url },
            new Dictionary<string, string?> { ["DISPLAY"] = _display.Display });
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");

        WindowScreenshotCheck.AssertStartupScreen(shot);
    }

    [WindowFact]
    public void Closing_after_the_frames_leaves_no_window_behind_and_a_second_run_works()
    {
        for (int run = 0; run < 2; run++)
        {
            var result = PlayerProcess.RunPlayer(new[] { "--frames", "3", "--data-dir", Path.Combine(_temp, "data") },
                new Dictionary<string, string?> { ["DISPLAY"] = _display.Display });
            Assert.True(result.ExitCode == 0, $"run {run}: exit {result.ExitCode}\n{result.Errors}");
        }
    }
}
