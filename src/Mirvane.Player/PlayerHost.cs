using System.Runtime.InteropServices;
using Hearth.Core;
using Hearth.Player;
using Hearth.Rendering;
using Hearth.Scenes;
using Mirvane.Bundles;
using Mirvane.Core;
using Mirvane.Update;

namespace Mirvane.Player;

/// <summary>
/// Starts the engine with the start-up scene and runs frames until the window closes or the
/// requested number of frames has run. Start-up failures (bad options, no window, a missing or
/// damaged start-up scene) end the run with a message and a non-zero exit code.
/// </summary>
public static class PlayerHost
{
    /// <summary>Exit code of a normal run.</summary>
    public const int ExitOk = 0;
    /// <summary>Exit code when the player could not start.</summary>
    public const int ExitStartFailed = 1;
    /// <summary>Exit code for a bad command line.</summary>
    public const int ExitUsage = 2;
    /// <summary>Exit code when the run went through but the requested screenshot could not be written.</summary>
    public const int ExitScreenshotFailed = 3;

    /// <summary>The scene shown at start-up, a file in the player's "Scenes" folder.</summary>
    public const string StartupScene = "Startup";

    /// <summary>Window size at start-up (the start-up scene is authored for it).</summary>
    public const int WindowWidth = 1280, WindowHeight = 720;

    /// <summary>Runs the player with a command line; gives the process exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        try
        {
            return RunPlayer(args, output, errors);
        }
        finally
        {
            PlayerLogFile.Close();
        }
    }

    private static int RunPlayer(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var options = PlayerOptions.Parse(args);
        if (options.ShowHelp)
        {
            output.WriteLine(PlayerOptions.HelpText);
            return ExitOk;
        }
        if (options.Error != null)
        {
            errors.WriteLine(options.Error);
            return ExitUsage;
        }

        string? packageKey = options.KeyFor(PackageName, out var keyProblem);
        if (keyProblem != null)
        {
            errors.WriteLine(keyProblem);
            return ExitUsage;
        }
        // Found before anything runs, so a long run does not end in a screenshot that cannot be written.
        if (options.ScreenshotPath != null && ScreenshotProblem(options.ScreenshotPath) is { } screenshotProblem)
        {
            errors.WriteLine(screenshotProblem);
            return ExitScreenshotFailed;
        }
        if (options.Editor)
        {
            var project = EditorProject.Open(options.ProjectDir, Directory.GetCurrentDirectory(), out var projectProblem);
            if (project == null)
            {
                errors.WriteLine($"Mirvane could not start: {projectProblem}");
                return ExitStartFailed;
            }
            project.Activate();
            output.WriteLine($"Editor project: {project.Folder}");
        }

        Hearth.Input.InputScript? inputScript = null;
        if (options.InputScriptPath != null)
        {
            try
            {
                inputScript = Hearth.Input.InputScript.Load(options.InputScriptPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                errors.WriteLine($"--input-script '{options.InputScriptPath}': {e.Message}");
                return ExitUsage;
            }
        }

        EnginePlayer player;
        PlayerUpdate update;
        try
        {
            if (options.DataDir != null)
            {
                FileWriteError.Guard(options.DataDir, () => Directory.CreateDirectory(options.DataDir));
                Application.SetPersistentDataPath(options.DataDir);
            }
            // Without a log file the player still runs and logs to the console; the update reports an unwritable folder itself.
            if (PlayerLogFile.TryOpen() is { } logProblem) Hearth.Logging.Debug.LogWarning($"The log goes to the console only: {logProblem}");
            // A headless run that must show its last frame paints in memory; otherwise it draws nothing.
            IRenderBackend backend = !options.Headless ? new RaylibBackend(WindowWidth, WindowHeight, "Mirvane")
                : options.ScreenshotPath != null ? new RaylibSoftwareBackend(WindowWidth, WindowHeight)
                : new HeadlessBackend(WindowWidth, WindowHeight);
            player = new EnginePlayer(backend) { ClearColor = new Color(0.06f, 0.07f, 0.09f), DescribeScreenshotError = FileWriteError.Describe };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or DllNotFoundException)
        {
            Report(errors, $"Mirvane could not start: {e.Message}");
            return ExitStartFailed;
        }

        try
        {
            // The embedded content server (unless --server names one) serves the demo content.
            update = PlayerUpdate.Start(new PlayerUpdateOptions
            {
                ServerUrl = options.ServerUrl,
                Mode = options.Mode,
                QuitAfterUpdate = options.QuitAfterUpdate,
                PackageName = PackageName,
                PackageKey = packageKey,
            });
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            player.Dispose();
            Report(errors, $"Mirvane could not start the content server: {e.Message}");
            return ExitStartFailed;
        }

        using (update)
        using (player)
        {
            var problem = OpenStartupScene();
            if (problem != null)
            {
                Report(errors, $"Mirvane could not start: {problem}");
                return ExitStartFailed;
            }
            update.AttachToScene();
            DebugOverlay.Initialize(options.Overlay);
            if (options.Watch && EditorProject.Current is { } watched)
                CodeWatcher.Start(watched);
            if (update.EmbeddedServer != null) output.WriteLine($"Content server: {update.ServerUrl}");
            // Messages "as from the Android side", only when MIRVANE_NATIVE_PORT asks for them.
            using var native = Mirvane.Core.DesktopNativeBridge.StartFromSetting();
            if (native != null) output.WriteLine($"Native messages: 127.0.0.1:{native.Port}");

            if (inputScript != null) PlayScript(player, inputScript);
            if (options.ScreenshotPath != null) ArrangeScreenshot(player, options.ScreenshotPath, options.Frames!.Value);

            // Ctrl+C and SIGTERM end the run as closing the window does: the frame loop quits cleanly.
            ConsoleCancelEventHandler cancel = (_, e) => { e.Cancel = true; Application.Quit(); };
            Console.CancelKeyPress += cancel;
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, e => { e.Cancel = true; Application.Quit(); });
            try
            {
                player.Run(options.Frames);
            }
            finally
            {
                Console.CancelKeyPress -= cancel;
            }

            if (options.ScreenshotPath != null && player.LastScreenshotWritten != true)
            {
                Report(errors, player.FramesRun < options.Frames
                    ? $"No screenshot was written: the player stopped after {player.FramesRun} of {options.Frames} frames."
                    : player.LastScreenshotError is { } e ? FileWriteError.Describe(options.ScreenshotPath, e)
                    : $"cannot write {options.ScreenshotPath}: the window backend could not capture the frame.");
                return ExitScreenshotFailed;
            }
            if (update.ExitCode is int updateExit) return updateExit;
            if (options.QuitAfterUpdate)
            {
                Report(errors, "The player stopped before the update ended.");
                return PlayerUpdate.ExitUpdateFailed;
            }
        }
        return ExitOk;
    }

    // A failure once the log file may be open: on standard error, and in Logs/player.log too, so that a user who reads
    // the log after a failed run finds why there.
    private static void Report(TextWriter errors, string message)
    {
        errors.WriteLine(message);
        Hearth.Logging.Debug.DefaultHandler.WriteToFile(Hearth.Logging.LogType.Error, message);
    }

    /// <summary>The bundle package the player updates and opens.</summary>
    public const string PackageName = "Main";

    /// <summary>Why a screenshot cannot be written at <paramref name="path"/>, or null when its folder takes files.</summary>
    private static string? ScreenshotProblem(string path)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return $"cannot write {path}: a folder of that name is in the way";
        string? problem = FileWriteError.FolderProblem(Path.GetDirectoryName(full)!);
        return problem == null ? null : $"cannot write {path}: {problem}";
    }

    /// <summary>Opens the start-up scene; gives what went wrong, or null.</summary>
    private static string? OpenStartupScene()
    {
        var file = Path.Combine(SceneManager.SceneFolder, StartupScene + SceneManager.SceneFileExtension);
        if (!File.Exists(file)) return $"the start-up scene '{file}' is missing.";
        SceneManager.LoadScene(StartupScene);
        var scene = SceneManager.GetActiveScene();
        if (!scene.isLoaded || scene.name != StartupScene)
            return $"the start-up scene '{file}' could not be read (the log above says why).";
        return null;
    }

    /// <summary>Plays an input script and takes the screenshots it asks for (relative names against the working folder).</summary>
    private static void PlayScript(EnginePlayer player, Hearth.Input.InputScript script)
    {
        Hearth.Input.Input.AddSource(script);
        int next = 0;
        player.FrameFinished += () =>
        {
            // FramesPlayed is the number of the frame that comes next: the one to capture.
            while (next < script.Screenshots.Count && script.Screenshots[next].Frame < script.FramesPlayed) next++;
            if (next < script.Screenshots.Count && script.Screenshots[next].Frame == script.FramesPlayed)
                player.RequestScreenshot(script.Screenshots[next++].Path);
        };
    }

    /// <summary>Asks for a screenshot during the last of <paramref name="frames"/> frames.</summary>
    private static void ArrangeScreenshot(EnginePlayer player, string path, int frames)
    {
        if (frames == 1)
        {
            player.RequestScreenshot(path);
            return;
        }
        player.FrameFinished += () =>
        {
            if (player.FramesRun == frames - 1) player.RequestScreenshot(path);
        };
    }
}
