using Hearth.Core;

namespace Hearth.UI;

/// <summary>
/// Walks the enabled root canvases each frame, in sorting order, and draws their graphics
/// depth-first in sibling order (so children paint over their parents). Inactive objects and
/// disabled graphics are skipped together with what lies below an inactive object.
/// </summary>
public static class UIDrawer
{
    /// <summary>Draws every canvas through <paramref name="painter"/>.</summary>
    public static void Draw(IUIPainter painter)
    {
        ArgumentNullException.ThrowIfNull(painter);
        foreach (var (graphic, rect, scale) in VisibleGraphics())
            graphic.Paint(painter, rect, scale);
    }

    /// <summary>The graphics that would be drawn now, in drawing order, with their rectangles in screen pixels.</summary>
    public static List<(Graphic Graphic, Rect Rect, float Scale)> VisibleGraphics()
    {
        var result = new List<(Graphic, Rect, float)>();
        foreach (var canvas in Canvas.EnabledCanvases)
        {
            if (!canvas.isRootCanvas) continue;
            canvas.DriveRect();
            float scale = canvas.scaleFactor;
            var root = new Rect(0f, 0f, Screen.width / scale, Screen.height / scale);
            Walk(canvas.transform, root, scale, result);
        }
        return result;
    }

    private static void Walk(Transform node, Rect parentRect, float scale, List<(Graphic, Rect, float)> result)
    {
        var obj = node.sceneObject;
        if (!obj.activeInHierarchy) return;
        var rect = node is RectTransform rt ? rt.ComputeRect(parentRect) : parentRect;
        var screenRect = new Rect(rect.x * scale, rect.y * scale, rect.width * scale, rect.height * scale);
        foreach (var graphic in obj.GetComponents<Graphic>())
            if (graphic.isActiveAndEnabled) result.Add((graphic, screenRect, scale));
        for (int i = 0; i < node.childCount; i++)
            Walk(node.GetChild(i), rect, scale, result);
    }

    /// <summary>
    /// The topmost graphic under <paramref name="screenPoint"/> that takes the pointer (its
    /// <see cref="Graphic.raycastTarget"/> is set), or null.
    /// </summary>
    public static Graphic? HitTest(Vector2 screenPoint)
    {
        var graphics = VisibleGraphics();
        for (int i = graphics.Count - 1; i >= 0; i--)
        {
            var (graphic, rect, _) = graphics[i];
            if (graphic.raycastTarget && rect.Contains(screenPoint)) return graphic;
        }
        return null;
    }
}
