/*
 * Checks how anchors, pivot, position and size turn into a screen rectangle. Layout values measure
 * y upwards from the parent's bottom edge, while the resulting rectangles measure y downwards from
 * the top, so each expected y is flipped. One test passes the parent rectangle in directly; the
 * other resolves it through a parent object and a static resolver.
 */
using Hearth.Core;

namespace Hearth.Tests.Core;

[Collection(EngineStateCollection.Name)]
public sealed class RectTransformTests : EngineTest
{
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta in a 800x600 parent at (0,0); expected screen rect (y down)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 350f, 275f, 100f, 50f)] // centred
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 800f, 600f)] // stretched
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 780f, 560f)] // stretched with margins
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 30f, 10f, 550f, 100f, 30f)] // bottom-left, moved up 20
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 0f, -10f, 200f, 40f, 300f, 10f, 200f, 40f)] // top centre, 10 below the edge
    public void Rect_layout_in_screen_pixels(float minX, float minY, float maxX, float maxY, float px, float py,
        float ax, float ay, float sx, float sy, float ex, float ey, float ew, float eh)
    {
        // Naming RectTransform at creation makes it the object's transform, which the cast on the
        // next line relies on.
        var obj = new SceneObject("R", typeof(RectTransform));
        var rt = (RectTransform)obj.transform;
        rt.anchorMin = new Vector2(minX, minY);
        rt.anchorMax = new Vector2(maxX, maxY);
        rt.pivot = new Vector2(px, py);
        rt.anchoredPosition = new Vector2(ax, ay);
        rt.sizeDelta = new Vector2(sx, sy);
        // The size is the anchor span plus sizeDelta: with margins, 800 - 20 = 780 wide, and the
        // central pivot leaves 10 on each side. In the bottom-left case the top edge lies at 600 -
        // 20 - 30 = 550.
        var r = rt.ComputeRect(new Rect(0, 0, 800, 600));
        Assert.Equal(new Rect(ex, ey, ew, eh), r);
    }

    [Fact]
    public void Nested_rects_lay_out_through_their_parents()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        var panel = new SceneObject("Panel", typeof(RectTransform));
        panel.transform.SetParent(canvas.transform, false);
        var c = (RectTransform)canvas.transform;
        c.anchorMin = Vector2.zero;
        c.anchorMax = Vector2.one;
        c.sizeDelta = Vector2.zero;
        var p = (RectTransform)panel.transform;
        p.anchorMin = new Vector2(0.5f, 0f);
        p.anchorMax = new Vector2(1f, 0.5f);
        p.sizeDelta = Vector2.zero;
        // The canvas has no parent to measure against, so this supplies its rectangle. The
        // resolver is static and is cleared in the finally block, or it would affect later tests.
        RectTransform.RootRectResolver = _ => new Rect(0, 0, 400, 200);
        try
        {
            // The x anchors 0.5 to 1 of 400 give 200 to 400. The y anchors 0 to 0.5 cover the
            // lower half of 200, which starts at 100 when counted from the top.
            Assert.Equal(new Rect(200, 100, 200, 100), p.GetScreenRect());
            Assert.Equal(200f, p.width);
            Assert.Equal(100f, p.height);
        }
        finally
        {
            RectTransform.RootRectResolver = null;
        }
    }
}
