using Hearth.Player;
using Hearth.Rendering;

namespace Hearth.UI;

/// <summary>
/// Hooks the UI into the frame: once a canvas is enabled, each frame first turns the mouse into UI
/// events and then draws every canvas over what the cameras drew. An engine reset unhooks it.
/// </summary>
public static class UIModule
{
    /// <summary>Drawing order among frame drawers: after the cameras, which use a lower order.</summary>
    public const int DrawOrder = 1000;

    private static bool s_registered;
    private static BackendPainter? s_painter;
    private static IRenderBackend? s_painterBackend;

    static UIModule()
    {
        Engine.Resetting += OnReset;
    }

    /// <summary>Registers the UI frame drawer if it is not registered yet.</summary>
    public static void EnsureRegistered()
    {
        if (s_registered) return;
        s_registered = true;
        FrameDrawers.Register(DrawFrame, DrawOrder);
    }

    /// <summary>The painter used for <paramref name="backend"/> (one per backend, kept across frames for its caches).</summary>
    public static BackendPainter PainterFor(IRenderBackend backend)
    {
        if (s_painter == null || !ReferenceEquals(s_painterBackend, backend))
        {
            s_painter?.Release();
            s_painter = new BackendPainter(backend);
            s_painterBackend = backend;
        }
        return s_painter;
    }

    private static void DrawFrame(IRenderBackend backend)
    {
        var pointer = new PointerState(Input.Input.pointerScreenPosition, Input.Input.GetMouseButton(0));
        UIEventSystem.current.Process(pointer);
        var painter = PainterFor(backend);
        painter.ReleaseDestroyedFonts();
        painter.ReleaseCollectedTextures();
        UIDrawer.Draw(painter);
    }

    private static void OnReset()
    {
        s_registered = false;
        // The backend may outlive the reset (tests, a player that reloads): give its fonts back.
        s_painter?.Release();
        s_painter = null;
        s_painterBackend = null;
        Canvas.ForgetAll();
        UIEventSystem.current.Reset();
    }
}
