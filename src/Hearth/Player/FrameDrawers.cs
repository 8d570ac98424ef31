using Hearth.Rendering;

namespace Hearth.Player;

/// <summary>
/// Things drawn each frame, in ascending order (equal orders in registration order). The UI layer
/// registers a drawer that walks its canvases. Drawers are called between the backend's begin and
/// end of frame, after the late updates; one that throws is logged and the others still draw.
/// </summary>
public static class FrameDrawers
{
    private static readonly List<(int Order, long Sequence, Action<IRenderBackend> Draw)> s_drawers = new();
    private static long s_sequence;

    /// <summary>Adds a drawer.</summary>
    public static void Register(Action<IRenderBackend> drawer, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        s_drawers.Add((order, s_sequence++, drawer));
        s_drawers.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));
    }

    /// <summary>Removes a drawer; false when it was not registered.</summary>
    public static bool Unregister(Action<IRenderBackend> drawer)
    {
        int index = s_drawers.FindIndex(d => d.Draw == drawer);
        if (index < 0) return false;
        s_drawers.RemoveAt(index);
        return true;
    }

    internal static void DrawAll(IRenderBackend backend)
    {
        foreach (var (_, _, draw) in s_drawers.ToArray())
        {
            try { draw(backend); }
            catch (Exception e) { Core.Lifecycle.ReportError(e, null); }
        }
    }

    internal static void Clear() => s_drawers.Clear();
}
