using Hearth.Core;
using Hearth.Player;
using Hearth.UI;

namespace Hearth.Rendering;

/// <summary>
/// Draws the enabled <see cref="SpriteRenderer"/>s each frame, between the cameras and the UI, with
/// the UI's painter (so a texture is uploaded once for both).
/// </summary>
internal static class SpriteDrawer
{
    /// <summary>Drawing order among frame drawers: after the cameras, before the UI.</summary>
    internal const int DrawOrder = 0;

    private static readonly List<SpriteRenderer> s_enabled = new();
    private static bool s_registered;

    static SpriteDrawer()
    {
        Engine.Resetting += () =>
        {
            s_enabled.Clear();
            s_registered = false;
        };
    }

    internal static void Add(SpriteRenderer renderer)
    {
        if (!s_enabled.Contains(renderer)) s_enabled.Add(renderer);
        if (s_registered) return;
        s_registered = true;
        FrameDrawers.Register(Draw, DrawOrder);
    }

    internal static void Remove(SpriteRenderer renderer) => s_enabled.Remove(renderer);

    private static void Draw(IRenderBackend backend)
    {
        s_enabled.RemoveAll(r => EngineObject.IsMissing(r));
        if (s_enabled.Count == 0) return;
        var view = Camera.main;
        // A stable sort keeps the enabling order among equal sorting orders.
        var sorted = s_enabled.OrderBy(r => r.sortingOrder).ToList();
        var painter = UIModule.PainterFor(backend);
        float pixelsPerUnit = Camera.PixelsPerWorldUnit(view);
        foreach (var renderer in sorted)
        {
            if (!renderer.isActiveAndEnabled) continue;
            var sprite = renderer.sprite;
            if (EngineObject.IsMissing(sprite)) continue;
            var t = renderer.transform;
            var scale = t.lossyScale;
            var rect = sprite!.rect;
            float unit = pixelsPerUnit / sprite.pixelsPerUnit;
            float width = rect.width * unit * scale.x, height = rect.height * unit * scale.y;
            if (width == 0f || height == 0f) continue;
            var at = Camera.WorldToScreenPixel(view, t.position);
            // A negative scale mirrors: flip the source rectangle instead of the quad.
            var source = rect;
            if (width < 0f) { source.x += source.width; source.width = -source.width; width = -width; }
            if (height < 0f) { source.y += source.height; source.height = -source.height; height = -height; }
            // The pivot is authored from the bottom-left (y up); the screen quad's origin is from its top-left.
            var origin = new Vector2(sprite.pivot.x * width, (1f - sprite.pivot.y) * height);
            // A turn counter-clockwise in the world (y up) is clockwise on screen (y down).
            float rotation = -t.eulerAngles.z;
            painter.DrawTextureRotated(sprite.texture, source, new Rect(at.x, at.y, width, height), origin, rotation, renderer.color);
        }
    }
}
