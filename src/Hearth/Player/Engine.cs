using Hearth.Async;
using Hearth.Core;
using Hearth.Scenes;

namespace Hearth.Player;

/// <summary>
/// Engine-wide state. The engine's state is static (one engine per process), so tests reset it
/// between cases with <see cref="Reset"/>.
/// </summary>
public static class Engine
{
    /// <summary>
    /// Raised by <see cref="Reset"/> after the core state is cleared, so that other layers (assets,
    /// UI, shell services) drop their own static state too.
    /// </summary>
    public static event Action? Resetting;

    /// <summary>
    /// Forgets every scene, object, routine, delayed call, drawer and pending main-thread action,
    /// and restores time, input and application state to start-up values. No callbacks run. The
    /// folders set with <see cref="Application.SetPersistentDataPath"/> and the like stay.
    /// </summary>
    public static void Reset()
    {
        EnginePlayer.DetachCurrent();
        SceneManager.Reset();
        Lifecycle.Reset();
        RoutineScheduler.Reset();
        DelayedCalls.Reset();
        Time.Reset();
        Application.Reset();
        Input.Input.Reset();
        Screen.Reset();
        FrameDrawers.Clear();
        NativeMessages.Reset();
        NativeCall.Handler = null;
        MainThread.Clear();
        var hooks = Resetting;
        if (hooks == null) return;
        foreach (Action hook in hooks.GetInvocationList())
        {
            try { hook(); }
            catch (Exception e) { Lifecycle.ReportError(e, null); }
        }
    }
}
