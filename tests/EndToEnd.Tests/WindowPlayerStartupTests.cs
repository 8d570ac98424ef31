/*
 * Runs the built player as a separate process and judges it from outside: by its exit code, what
 * it prints and the files it leaves. A test builds a command line, hands it to PlayerProcess and
 * asserts on the result. The paths a test may write to lie under one temporary folder, which
 * Dispose removes. The failure tests tell apart exit code 2, for a command line the player
 * rejects, and exit code 1, for a start that fails later.
 */
using Mirvane.TestSupport;
namespace EndToEnd.Tests;

/// <summary>How the player starts and refuses to start; these runs need no display.</summary>
public sealed class WindowPlayerStartupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, theory rows included, so no case finds
    /// another's data folder or player.log.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("mirvane-player-").FullName;

    public void Dispose()
    {
        // A file still in use raises IOException, which is swallowed so that cleaning up does not
        // fail a test that passed. Other exceptions still surface.
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Headless_run_of_some_frames_exits_with_0()
    {
        // Not created here, so the last assertion shows that the player made the folder itself.
        var data = Path.Combine(_temp, "data");
        var result = PlayerProcess.RunPlayer(new[] { "--headless", "--frames", "5", "--data-dir", data });
        Assert.True(result.ExitCode == 0, result.Errors);
        Assert.True(Directory.Exists(data));
    }

    [Fact]
    public void Headless_run_paints_its_screenshot_in_memory()
    {
        var shot = Path.Combine(_temp, "headless.png");
        // A server that never answers holds the update at its first request, so the screen keeps the scene's layout.
        using var holding = new FaultServer();
        holding.SetFault("Main/VersionLogs.txt", Fault.Hold);
        // DISPLAY is null here, as in the Failures row that expects "No display", so the picture
        // cannot come from a window.
        var result = PlayerProcess.RunPlayer(new[] { "--headless", "--frames", "3", "--screenshot", shot, "--data-dir", Path.Combine(_temp, "data"), "--server", holding.Url },
            new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(result.ExitCode == 0, result.Errors);
        WindowScreenshotCheck.AssertStartupScreen(shot);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var result = PlayerProcess.RunPlayer(new[] { "--help" });
        Assert.Equal(0, result.ExitCode);
        // "Xvfb" is not an option, but the help text has to mention it too.
        foreach (var option in new[] { "--headless", "--frames", "--screenshot", "--data-dir", "--help", "Xvfb" })
            Assert.Contains(option, result.Output);
    }

    /// <summary>
    /// Marks rows that leave DISPLAY as it is. Null cannot do that, because it is itself a case: a
    /// run without a display.
    /// </summary>
    private const string KeepDisplay = "keep";

    /// <summary>
    /// Each row holds the arguments, the DISPLAY value, the expected exit code and a piece of the
    /// expected error text.
    /// </summary>
    public static TheoryData<string[], string?, int, string> Failures() => new()
    {
        { new[] { "--frames", "ten" }, KeepDisplay, 2, "--frames needs a whole number" },
        { new[] { "--frames", "0" }, KeepDisplay, 2, "greater than 0" },
        { new[] { "--frames" }, KeepDisplay, 2, "--frames needs a number" },
        { new[] { "--bogus" }, KeepDisplay, 2, "Unknown option '--bogus'" },
        { new[] { "--screenshot", "x.png" }, KeepDisplay, 2, "--screenshot needs --frames" },
        // A window without a display, or with one nobody serves: a clear message, not a crash.
        { new[] { "--frames", "1" }, null, 1, "No display" },
        { new[] { "--frames", "1" }, ":999", 1, "The X display ':999' cannot be opened" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Start_up_failures_exit_non_zero_with_a_clear_message(string[] args, string? display, int exitCode, string message)
    {
        var env = new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = null };
        if (display != KeepDisplay) env["DISPLAY"] = display;
        // The data folder goes after the row's own arguments, so the row with a bare "--frames"
        // runs as "--frames --data-dir <path>". The player must then report a missing number
        // rather than take the next option for one.
        var result = PlayerProcess.RunPlayer(args.Append("--data-dir").Append(Path.Combine(_temp, "data")), env);
        Assert.Equal(exitCode, result.ExitCode);
        Assert.Contains(message, result.Errors);
        Assert.DoesNotContain("Unhandled exception", result.Errors);
        // A start that failed once the log was open says why in the log file too (a bad command line opens none).
        if (exitCode == 1) Assert.Contains(message, File.ReadAllText(Path.Combine(_temp, "data", "Logs", "player.log")));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_stops_the_start()
    {
        // A plain file stands where a parent folder is needed, so creating "data" below it fails
        // whatever rights the user has.
        var file = Path.Combine(_temp, "plain-file");
        File.WriteAllText(file, "x");
        var result = PlayerProcess.RunPlayer(new[] { "--headless", "--frames", "1", "--data-dir", Path.Combine(file, "data") });
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("Mirvane could not start", result.Errors);

        // A folder where the file system takes none says so, not "Could not find file".
        result = PlayerProcess.RunPlayer(new[] { "--headless", "--frames", "1", "--data-dir", "/proc/mirvane-data" });
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("Mirvane could not start: cannot write /proc/mirvane-data: the folder /proc does not accept new files or folders", result.Errors);
    }

    [Fact]
    public void A_scripted_screenshot_that_cannot_be_written_says_why_and_the_run_goes_on()
    {
        var script = Path.Combine(_temp, "input.txt");
        File.WriteAllText(script, "2 screenshot /proc/mirvane-shot.png\n");
        var result = PlayerProcess.RunPlayer(new[] { "--headless", "--frames", "5", "--screenshot", Path.Combine(_temp, "last.png"),
            "--input-script", script, "--data-dir", Path.Combine(_temp, "data") });
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("cannot write /proc/mirvane-shot.png: the folder /proc does not accept new files or folders", result.Errors);
        // The last picture exists only if the run went on past the failed scripted one.
        Assert.True(File.Exists(Path.Combine(_temp, "last.png")));
    }

    [Theory]
    [InlineData("missing", "is missing")]
    [InlineData("damaged", "could not be read")]
    public void A_missing_or_damaged_start_up_scene_stops_the_start(string what, string message)
    {
        // A copy of the built player whose scene file is then taken away or broken.
        var copy = Path.Combine(_temp, "player");
        // The tests share one built player, so the damage is done to a copy. Reading PlayerDll may
        // build the player first.
        CopyFolder(Path.GetDirectoryName(WindowEnvironment.PlayerDll)!, copy);
        var scene = Path.Combine(copy, "Scenes", "Startup.scene");
        // The damaged text is well-formed JSON whose name is a number, so the reader has to reject
        // the content, not the syntax.
        if (what == "missing") File.Delete(scene);
        else File.WriteAllText(scene, "{ \"format\": 1, \"objects\": [ { \"name\": 5 } ] }");

        // Run is used instead of RunPlayer because the copied DLL has to be named.
        var result = PlayerProcess.Run("dotnet", new[] { Path.Combine(copy, "Mirvane.Player.dll"), "--headless", "--frames", "1", "--data-dir", Path.Combine(_temp, "data") },
            environment: null, TimeSpan.FromSeconds(90));
        Assert.Equal(1, result.ExitCode);
        Assert.Contains(message, result.Errors);
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create them. It does not overwrite either,
        // so the target must hold none of these files yet.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
