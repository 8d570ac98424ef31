using System.Diagnostics;

namespace Hearth.Core;

/// <summary>
/// Frame time as the engine sees it. Values change only between frames (at a frame's start, and
/// around each physics step), so every callback of a frame reads the same numbers.
/// </summary>
public static class Time
{
    private static readonly Stopwatch s_realClock = Stopwatch.StartNew();
    private static Func<double>? s_realTimeSource;
    private static float s_timeScale = 1f;
    private static float s_fixedDeltaTime = 0.02f;
    private static float s_maximumDeltaTime = 1f / 3f;

    /// <summary>Scaled seconds the current frame advanced (in a physics step: <see cref="fixedDeltaTime"/>).</summary>
    public static float deltaTime { get; private set; }

    /// <summary>Unscaled seconds the current frame advanced.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up as of the current frame's start (in a physics step: <see cref="fixedTime"/>).</summary>
    public static float time => inFixedTimeStep ? fixedTime : (float)timeAsDouble;

    /// <summary><see cref="time"/> in double precision.</summary>
    public static double timeAsDouble { get; private set; }

    /// <summary>Unscaled seconds since start-up as of the current frame's start.</summary>
    public static float unscaledTime { get; private set; }

    /// <summary>Scaled time at the start of the latest physics step.</summary>
    public static float fixedTime { get; private set; }

    /// <summary>Real seconds since start-up; the simulated clock of a player driven by tests.</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    /// <summary><see cref="realtimeSinceStartup"/> in double precision.</summary>
    public static double realtimeSinceStartupAsDouble => s_realTimeSource?.Invoke() ?? s_realClock.Elapsed.TotalSeconds;

    /// <summary>Frames begun since start-up.</summary>
    public static int frameCount { get; private set; }

    /// <summary>True while physics-step callbacks run.</summary>
    public static bool inFixedTimeStep { get; private set; }

    /// <summary>Factor applied to frame time (0 pauses scaled time and physics steps; negative values count as 0).</summary>
    public static float timeScale
    {
        get => s_timeScale;
        set => s_timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>Length of a physics step in seconds (default 0.02).</summary>
    public static float fixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set
        {
            if (!(value >= 0.0001f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be at least 0.0001 seconds.");
            s_fixedDeltaTime = value;
        }
    }

    /// <summary>The longest scaled frame time counted for one frame; longer frames are cut to it (default 1/3 s).</summary>
    public static float maximumDeltaTime
    {
        get => s_maximumDeltaTime;
        set => s_maximumDeltaTime = float.IsFinite(value) && value > 0f ? value : 1f / 3f;
    }

    /// <summary>Begins a frame that lasted <paramref name="unscaledSeconds"/>.</summary>
    internal static void BeginFrame(float unscaledSeconds)
    {
        unscaledSeconds = Math.Max(0f, float.IsFinite(unscaledSeconds) ? unscaledSeconds : 0f);
        frameCount++;
        unscaledDeltaTime = unscaledSeconds;
        unscaledTime += unscaledSeconds;
        deltaTime = Math.Min(unscaledSeconds * s_timeScale, s_maximumDeltaTime);
        timeAsDouble += deltaTime;
    }

    /// <summary>Enters a physics step: callbacks see the step's length and time.</summary>
    internal static void BeginFixedStep(double stepStartTime)
    {
        inFixedTimeStep = true;
        fixedTime = (float)stepStartTime;
        s_frameDelta = deltaTime;
        deltaTime = s_fixedDeltaTime;
    }

    private static float s_frameDelta;

    /// <summary>Leaves a physics step: frame values come back.</summary>
    internal static void EndFixedStep()
    {
        inFixedTimeStep = false;
        deltaTime = s_frameDelta;
    }

    /// <summary>Replaces the real clock (the player's simulated clock in tests), or restores it with null.</summary>
    internal static void SetRealTimeSource(Func<double>? source) => s_realTimeSource = source;

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = unscaledTime = fixedTime = 0f;
        timeAsDouble = 0;
        frameCount = 0;
        inFixedTimeStep = false;
        s_timeScale = 1f;
        s_fixedDeltaTime = 0.02f;
        s_maximumDeltaTime = 1f / 3f;
        s_realTimeSource = null;
        s_realClock.Restart();
    }
}
