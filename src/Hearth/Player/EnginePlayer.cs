using System.Diagnostics;
using Hearth.Async;
using Hearth.Core;
using Hearth.Rendering;
using Hearth.Scenes;

namespace Hearth.Player;

/// <summary>
/// Runs frames. One frame (<see cref="Step"/>), in this order: frame time; main-thread queue;
/// input poll; scene operations; pending "Start" calls; physics steps ("FixedUpdate") at the fixed
/// rate; "Update"; delayed calls and routines; "LateUpdate" (pending "Start" calls also run after
/// each physics step and before the late updates, so a behaviour always starts before its first
/// per-frame call); drawing through the backend (and a
/// requested screenshot); end-of-frame routines; the destroy flush; then quitting when asked.
/// Tests drive frames with <see cref="Step"/> and <see cref="RunFrames"/> on a simulated clock
/// (real time since start-up is the sum of the frame times given); <see cref="Run"/> paces frames
/// in real time and, in the spare time of a frame, runs main-thread work as it is posted. The frame
/// step does not care which of them calls it.
/// </summary>
public sealed class EnginePlayer : IDisposable
{
    private readonly FixedStepAccumulator _fixedSteps = new();
    private readonly Action<Input.InputState> _pollInput;
    private double _simulatedRealTime;
    private string? _screenshotPath;
    private bool _firstFrameDone;
    private bool _disposed;

    /// <summary>Creates the player over a backend (which it owns and disposes) and makes it <see cref="Current"/>.</summary>
    public EnginePlayer(IRenderBackend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
        _pollInput = backend.PollInput; // made once: a method group would allocate a delegate every frame
        if (Current != null && !Current._disposed)
            throw new InvalidOperationException("An engine player is already running in this process; dispose it (or reset the engine) first.");
        Current = this;
        MainThread.Bind();
        Time.SetRealTimeSource(() => _simulatedRealTime);
        Screen.SetSize(backend.ScreenWidth, backend.ScreenHeight);
        Application.SetPlaying(true);
    }

    /// <summary>The running player, or null.</summary>
    public static EnginePlayer? Current { get; private set; }

    /// <summary>The drawing surface.</summary>
    public IRenderBackend Backend { get; }

    /// <summary>The colour each frame is cleared to.</summary>
    public Color ClearColor { get; set; } = new(0.12f, 0.12f, 0.14f);

    /// <summary>Frames run by this player.</summary>
    public int FramesRun { get; private set; }

    /// <summary>True once the player has quit (asked by <see cref="Application.Quit"/>, a window close, or <see cref="Quit"/>).</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Whether the last requested screenshot was written; null until one was taken.</summary>
    public bool? LastScreenshotWritten { get; private set; }

    /// <summary>Why the last requested screenshot could not be written, or null.</summary>
    public Exception? LastScreenshotError { get; private set; }

    /// <summary>
    /// How a screenshot that could not be written is put in the log, from its path and the file system's error. The
    /// default quotes the error's message; a host with its own wording for failed writes sets it.
    /// </summary>
    public Func<string, Exception, string> DescribeScreenshotError { get; set; } =
        static (path, e) => $"The screenshot '{path}' couldn't be written: {e.Message}";

    /// <summary>Raised after each frame, after the destroy flush.</summary>
    public event Action? FrameFinished;

    /// <summary>Writes a PNG of the next frame's drawing (when the backend has pixels).</summary>
    public void RequestScreenshot(string pngPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(pngPath);
        _screenshotPath = Path.GetFullPath(pngPath);
    }

    /// <summary>Runs exactly one frame that lasted <paramref name="deltaSeconds"/> (unscaled, finite, not negative).</summary>
    public void Step(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CheckFrameTime(deltaSeconds);
        if (HasQuit) return;
        _simulatedRealTime += deltaSeconds;
        RunFrame(deltaSeconds);
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="deltaSeconds"/> each, stopping early when the player quits.</summary>
    public void RunFrames(int frames, float deltaSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        CheckFrameTime(deltaSeconds);
        for (int i = 0; i < frames && !HasQuit; i++) Step(deltaSeconds);
    }

    /// <summary>
    /// Runs frames in real time at up to <paramref name="targetFrameRate"/> per second until the
    /// player quits or <paramref name="frameLimit"/> frames have run (then it quits). Gives the
    /// number of frames run.
    /// </summary>
    public int Run(int? frameLimit = null, int targetFrameRate = 60)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (frameLimit is < 0) throw new ArgumentOutOfRangeException(nameof(frameLimit));
        var clock = Stopwatch.StartNew();
        double start = _simulatedRealTime;
        Time.SetRealTimeSource(() => start + clock.Elapsed.TotalSeconds);
        double frameLength = targetFrameRate > 0 ? 1.0 / targetFrameRate : 0;
        double last = 0;
        int frames = 0;
        try
        {
            while (!HasQuit && (frameLimit == null || frames < frameLimit))
            {
                double now = clock.Elapsed.TotalSeconds;
                float delta = frames == 0 ? (float)frameLength : (float)(now - last);
                last = now;
                RunFrame(delta);
                frames++;
                if (frameLength > 0)
                {
                    // The rest of the frame runs main-thread work posted meanwhile, so a chain of
                    // completions (file reads, timers) is not held to one step a frame.
                    double wait = last + frameLength - clock.Elapsed.TotalSeconds;
                    if (wait > 0.001) MainThread.RunPosted(TimeSpan.FromSeconds(wait));
                }
            }
            if (!HasQuit) Quit();
        }
        finally
        {
            _simulatedRealTime = start + clock.Elapsed.TotalSeconds;
            Time.SetRealTimeSource(() => _simulatedRealTime);
        }
        return frames;
    }

    // A NaN or negative frame would poison the simulated clock for every later frame.
    private static void CheckFrameTime(float deltaSeconds)
    {
        if (!float.IsFinite(deltaSeconds) || deltaSeconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "A frame time is a finite number of seconds, 0 or more.");
    }

    private void RunFrame(float deltaSeconds)
    {
        Time.BeginFrame(deltaSeconds);
        MainThread.BeginFrame();
        MainThread.Drain();
        Input.Input.BeginFrame(_pollInput);
        Screen.SetSize(Backend.ScreenWidth, Backend.ScreenHeight);
        if (!_firstFrameDone)
        {
            // Behaviours present at start-up learn that the application starts in the foreground.
            _firstFrameDone = true;
            Application.NotifyFocus(true);
            Application.NotifyPause(false);
        }
        SceneManager.UpdateOperations();
        Lifecycle.RunStarts();

        int steps = _fixedSteps.Advance(Time.deltaTime);
        for (int i = 0; i < steps; i++)
        {
            Time.BeginFixedStep(_fixedSteps.TakeStep());
            try { Lifecycle.RunFixedUpdate(); }
            finally { Time.EndFixedStep(); }
            Lifecycle.RunStarts();
        }

        Lifecycle.RunUpdate();
        DelayedCalls.RunDue();
        RoutineScheduler.RunFrame();
        Lifecycle.RunStarts(); // behaviours enabled during the updates start before their first late update
        Lifecycle.RunLateUpdate();
        Draw();
        RoutineScheduler.RunEndOfFrame();
        Lifecycle.FlushDestroyed();
        FramesRun++;

        var finished = FrameFinished;
        if (finished != null)
        {
            try { finished(); }
            catch (Exception e) { Lifecycle.ReportError(e, null); }
        }
        if (Application.QuitRequested || Backend.CloseRequested) Quit();
    }

    private void Draw()
    {
        Backend.BeginFrame(ClearColor);
        FrameDrawers.DrawAll(Backend);
        if (_screenshotPath != null)
        {
            var path = _screenshotPath;
            _screenshotPath = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                LastScreenshotWritten = Backend.CaptureScreenshot(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logging.Debug.LogError(DescribeScreenshotError(path, e));
                LastScreenshotWritten = false;
                LastScreenshotError = e;
            }
        }
        Backend.EndFrame();
    }

    /// <summary>Quits: behaviours get "OnApplicationQuit", <see cref="Application.quitting"/> is raised, preferences are saved.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        HasQuit = true;
        Application.NotifyQuit();
        Application.SetPlaying(false);
    }

    /// <summary>Quits if still running and releases the backend.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Quit();
        _disposed = true;
        if (ReferenceEquals(Current, this)) Current = null;
        Time.SetRealTimeSource(null);
        Backend.Dispose();
    }

    /// <summary>Drops the current player without quitting callbacks (engine reset).</summary>
    internal static void DetachCurrent()
    {
        var current = Current;
        Current = null;
        if (current == null) return;
        current.HasQuit = true;
        current._disposed = true;
        try { current.Backend.Dispose(); }
        catch (Exception e) { Lifecycle.ReportError(e, null); }
    }
}
