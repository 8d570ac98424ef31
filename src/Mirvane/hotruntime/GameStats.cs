using Hearth.Core;
using Hearth.Player;

namespace Mirvane.Core;

/// <summary>
/// Counts physics steps: <see cref="FPS"/> is the number of steps in the last completed second of
/// scaled game time, <see cref="TotalFrames"/> the number since start. Lives on its own scene object
/// "GameStats", kept across scene loads.
/// </summary>
public sealed class GameStats : Behaviour
{
    /// <summary>Name of the statistics' scene object.</summary>
    public const string ObjectName = "GameStats";

    // Float steps do not add up exactly (fifty steps of 0.02 leave about 4e-7 of a second), so a
    // window counts as complete within this much; otherwise every window would take one step more.
    private const float WindowTolerance = 1e-5f;

    /// <summary>Set by the boot sequence from the code host's authored "debug" setting; for interpreted code.</summary>
    public static bool Debug;

    private static int _frames;
    private static int _backupFrames;
    private static float _timer = 1.0f;
    private static long _totalFrames;

    static GameStats()
    {
        // The engine's reset starts a new process as far as its state goes; the counts follow.
        Engine.Resetting += ResetCounts;
    }

    /// <summary>Physics steps in the last completed one-second window; 0 before the first completes.</summary>
    public static float FPS => _backupFrames;

    /// <summary>Physics steps since start.</summary>
    public static long TotalFrames => _totalFrames;

    /// <summary>Creates the statistics object unless an active one named "GameStats" exists.</summary>
    public static void Initialize()
    {
        if (SceneObject.Find(ObjectName) != null) return;
        var holder = new SceneObject(ObjectName);
        holder.AddComponent<GameStats>();
        DontDestroyOnLoad(holder);
    }

    private void FixedUpdate()
    {
        _frames++;
        _totalFrames++;
        _timer -= Time.deltaTime;
        if (_timer <= WindowTolerance)
        {
            _backupFrames = _frames;
            _frames = 0;
            _timer = 1.0f;
        }
    }

    private void Update()
    {
        // Nothing per frame: the figures follow physics steps only.
    }

    private static void ResetCounts()
    {
        _frames = 0;
        _backupFrames = 0;
        _timer = 1.0f;
        _totalFrames = 0;
    }
}
