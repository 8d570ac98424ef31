using System.Diagnostics;
using Hearth.Async;
using Hearth.Core;
using Hearth.Logging;
using Debug = Hearth.Logging.Debug;
using Mirvane.Core;

public partial class InitMirvane
{
    /// <summary>Title of the notice the player shows when the game's code cannot start.</summary>
    public const string BootFailureTitle = "Notice";

    /// <summary>Raised once a boot sequence has ended: true when "RunGame" returned, false when a step failed.</summary>
    public static event Action<bool>? BootEnded;

    /// <summary>
    /// The boot sequence, run once the game scene has loaded: installs the log handler, loads the code
    /// package with its environment, starts the lifecycle manager and the dispatcher, calls "SetupGame",
    /// binds the scenes' classes and calls "RunGame". A step that fails ends the sequence there; its
    /// failure is logged in one line that says why, a notice is shown and the frame loop goes on.
    /// </summary>
    public void LoadHotUpdateCallback()
    {
        var clock = Stopwatch.StartNew();
        Debug.defaultLogger.logHandler = new Logger(Debug.defaultLogger.logHandler);
        HTask.UnobservedException += Debug.LogException;

        try
        {
            LoadHotFixAssembly();
        }
        catch (Exception e)
        {
            Fail(Success
                ? $"The interpreter environment for the code package {DllName} could not be set up: {e.GetType().Name}: {e.Message}."
                : CodePackageProblem.Describe(DllName, e), e);
            return;
        }

        LifeCycleMgr.Initialize();
        Loom.Initialize();
        if (!Success)
        {
            Fail(CodePackageProblem.Describe(DllName, LoadError!), null);
            return;
        }

        double loaded = clock.Elapsed.TotalMilliseconds;
        if (!RunEntryPoint(SetupGameMethod)) return;
        double setUp = clock.Elapsed.TotalMilliseconds;
        if (!RunStep("binding the scenes' classes", ClassBindMgr.Instantiate)) return;
        double bound = clock.Elapsed.TotalMilliseconds;
        if (!RunEntryPoint(RunGameMethod)) return;
        double total = clock.Elapsed.TotalMilliseconds;
        Log.Print($"The game's code is running: {DllName} booted in {total:F0} ms (package and environment {loaded:F0} ms, "
                  + $"of which environment set-up {EnvironmentSetupTime.TotalMilliseconds:F0} ms; SetupGame {setUp - loaded:F0} ms; "
                  + $"class binding {bound - setUp:F0} ms; RunGame {total - bound:F0} ms) "
                  + (LoadCorrin.HasGeneratedBindings ? "with its generated bindings." : "without generated bindings (host calls use reflection)."));
        BootEnded?.Invoke(true);
    }

    /// <summary>Reports a game scene that has loaded without a code host: the game's code cannot boot.</summary>
    public static void ReportMissingHost() =>
        Fail("The game scene has loaded, but it holds no code host (InitMirvane) to boot the game's code.", null);

    private static bool RunEntryPoint(string method)
    {
        var entry = Appdomain!.GetType(HotMainType)?.GetMethod(method, 0);
        if (entry is not { IsStatic: true })
        {
            Fail($"The code package {DllName} has no entry point {HotMainType}.{method}(), a static method without parameters: it was built from other sources than the game's code.", null);
            return false;
        }
        return RunStep(HotMainType + "." + method, () => Tools.InvokeHotMethod(HotMainType, method));
    }

    private static bool RunStep(string what, Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (Exception e)
        {
            Fail($"The game's code failed in {what} (code package {DllName}): {e.GetType().Name}: {e.Message}", e);
            return false;
        }
    }

    // One error line says what failed and why; an exception's own log entry carries both stack traces.
    private static void Fail(string message, Exception? error)
    {
        if (error != null) Debug.LogException(error);
        Log.PrintError(message);
        var box = MessageBox.Show(BootFailureTitle, message, "OK", "Exit");
        box.onComplete = id =>
        {
            if (id == MessageBox.EventId.No) Application.Quit();
        };
        BootEnded?.Invoke(false);
    }
}
