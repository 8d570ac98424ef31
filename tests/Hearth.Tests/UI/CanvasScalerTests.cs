/*
 * Checks how a canvas turns screen pixels into its own units. The theory calls ComputeScaleFactor
 * directly with a mode, a reference size and a screen size, so no frame is needed. The second test
 * runs a frame and compares the layout rectangles, which are in canvas units, with the draw
 * commands the backend recorded, which are in screen pixels. The last one covers a canvas without
 * a scaler, where the two units coincide.
 */
using Hearth.Core;
using Hearth.UI;

namespace Hearth.Tests.UI;

public sealed class CanvasScalerTests : UITest
{
    [Theory]
    // mode, match mode, match, reference, screen -> scale
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0f, 1280f, 720f, 2560f, 720f, 2f)]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 1280f, 720f, 2560f, 720f, 1f)]
    // Halfway on a log scale: doubling the width and keeping the height gives sqrt(2).
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1280f, 720f, 2560f, 720f, 1.41421354f)]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1920f, 1080f, 960f, 2160f, 1f)]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.Expand, 0f, 1920f, 1080f, 1080f, 2400f, 0.5625f)]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.Shrink, 0f, 1920f, 1080f, 1080f, 2400f, 2.22222233f)]
    [InlineData(CanvasScaler.ScaleMode.ScaleWithScreenSize, CanvasScaler.ScreenMatchMode.Expand, 0f, 0f, 1080f, 800f, 600f, 1f)] // no reference area
    [InlineData(CanvasScaler.ScaleMode.ConstantPixelSize, CanvasScaler.ScreenMatchMode.Expand, 0f, 1920f, 1080f, 800f, 600f, 1.5f)]
    public void Scale_factor_follows_the_screen(CanvasScaler.ScaleMode mode, CanvasScaler.ScreenMatchMode matchMode, float match,
        float refW, float refH, float screenW, float screenH, float expected)
    {
        // The width and height ratios are worked out first, then combined by the match mode. For
        // 1920 x 1080 on 1080 x 2400 they are 0.5625 and 2.2222: Expand takes the smaller, Shrink
        // the larger. With match 0.5, ratios of 0.5 and 2 cancel on the log scale and give 1.
        var scaler = NewCanvas().AddComponent<CanvasScaler>();
        scaler.uiScaleMode = mode;
        scaler.screenMatchMode = matchMode;
        scaler.matchWidthOrHeight = match;
        scaler.referenceResolution = new Vector2(refW, refH);
        // Set in every row, though only the ConstantPixelSize row expects 1.5 back; the others
        // show that screen scaling ignores it.
        scaler.scaleFactor = 1.5f;
        Assert.Equal(expected, scaler.ComputeScaleFactor(screenW, screenH), 4);
    }

    [Fact]
    public void Children_are_laid_out_in_canvas_units_and_drawn_in_screen_pixels()
    {
        var canvas = NewCanvas();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1600f, 1200f); // the 800 x 600 screen is half of it
        var panel = NewRect(canvas, "Panel", 100f, 50f, 200f, 100f);
        panel.AddComponent<Image>().color = Color.red;
        var corner = NewRect(panel, "Corner", 0f, 0f, 20f, 10f);
        var cornerRt = (RectTransform)corner.transform;
        cornerRt.anchorMin = cornerRt.anchorMax = new Vector2(1f, 1f); // the panel's top-right corner
        cornerRt.pivot = new Vector2(1f, 1f);
        corner.AddComponent<Image>().color = Color.blue;

        Frame();

        // The canvas is the screen in canvas units, with the canvas's own rect pinned to it.
        var canvasRt = (RectTransform)canvas.transform;
        // Despite its name, GetScreenRect answers in canvas units here: 800 / 0.5 by 600 / 0.5.
        Assert.Equal(new Rect(0f, 0f, 1600f, 1200f), canvasRt.GetScreenRect());
        Assert.Equal(1600f, canvasRt.rect.width);
        // Panel in canvas units: centre (800 + 100, 600 - 50), 200 x 100; on screen half of that.
        var fills = Backend.LastFrame.Where(c => c.Kind == Rendering.DrawCommandKind.FillRect).ToList();
        Assert.Equal(new Rect(400f, 250f, 100f, 50f), fills[0].Rect);
        // The corner ends at the panel's top right, (1000, 500) in canvas units, and its pivot
        // makes it extend left and down. It starts at x 980, so halving gives 490, 250 and a size
        // of 10 x 5.
        Assert.Equal(new Rect(490f, 250f, 10f, 5f), fills[1].Rect);
    }

    [Fact]
    public void A_canvas_pins_its_own_rectangle_to_the_screen_whatever_was_authored()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        var rt = (RectTransform)canvas.transform;
        rt.sizeDelta = new Vector2(10f, 10f);
        rt.anchoredPosition = new Vector2(300f, 0f);
        canvas.AddComponent<Canvas>();
        // No frame has run, so the pin must already hold once the Canvas component is added.
        Assert.Equal(new Rect(0f, 0f, 800f, 600f), rt.GetScreenRect());
    }
}
