/*
 * Decodes a screenshot and compares single pixels with positions and colours worked out from the
 * shipped scene file. AssertStartupScreen first checks size and variety of colour, then has
 * ProgressBarFromScene turn the scene's JSON into a rectangle in pixels, and probes one row
 * through the bar's middle and one point above it. Expected values come from the scene, so moving
 * or recolouring the bar there needs no change here as long as the layout assumptions hold.
 */
using System.Text.Json;
using Hearth.Imaging;

namespace EndToEnd.Tests;

/// <summary>Checks a screenshot of the start-up screen against the shipped start-up scene.</summary>
internal static class WindowScreenshotCheck
{
    /// <summary>
    /// The PNG is 1280 × 720, not blank, and shows the progress bar's fill and background exactly
    /// inside the bar's rectangle, with the fill ending at the bar's value.
    /// </summary>
    internal static void AssertStartupScreen(string pngPath)
    {
        var image = PngDecoder.Decode(File.ReadAllBytes(pngPath));
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(DistinctColours(image) > 20, "the screenshot is (nearly) blank");

        var bar = ProgressBarFromScene();
        // The row halfway down the bar keeps the probes away from its top and bottom edges.
        int y = (int)(bar.Top + bar.Height / 2);
        // Inside the filled part, inside the empty part, and just outside the bar on either side.
        AssertColour(image, (int)(bar.Left + bar.Width * bar.Value / 2), y, bar.Fill, "filled part of the bar");
        // Halfway between the fill's end and the bar's right edge. With left 100, width 200 and
        // value 0.5 the fill ends at 200, this probe is at 250 and the one in the filled part at
        // 150. The value must lie between 0 and 1 for both parts to exist.
        AssertColour(image, (int)(bar.Left + bar.Width * (1 + bar.Value) / 2), y, bar.Back, "empty part of the bar");
        // Three pixels past the end leave room for rounding and a soft edge, yet still catch a
        // fill that is drawn too long.
        AssertColour(image, (int)(bar.Left + bar.Width * bar.Value) + 3, y, bar.Back, "just past the fill's end");
        // Each outside probe looks for the colour that would spill over on that side: the fill on
        // the left, the background on the right.
        AssertNotColour(image, (int)bar.Left - 4, y, bar.Fill, "left of the bar");
        AssertNotColour(image, (int)(bar.Left + bar.Width) + 4, y, bar.Back, "right of the bar");
        AssertNotColour(image, (int)(bar.Left + 10), (int)bar.Top - 4, bar.Fill, "above the bar");
    }

    private sealed record Bar(float Left, float Top, float Width, float Height, float Value, (int, int, int) Fill, (int, int, int) Back);

    /// <summary>Reads the bar's place from the shipped scene (authored for 1280 × 720, the window's size, so one canvas unit is one pixel).</summary>
    private static Bar ProgressBarFromScene()
    {
        // Elements become unusable once the document is disposed, so the method returns plain
        // numbers and colours in a Bar.
        using var doc = JsonDocument.Parse(File.ReadAllText(WindowEnvironment.StartupScene));
        // Single throws when the name is absent or occurs twice, so an ambiguous scene fails here
        // instead of giving a wrong rectangle.
        var canvas = doc.RootElement.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "Canvas");
        var scaler = canvas.GetProperty("components").EnumerateArray().Single(c => c.GetProperty("type").GetString() == "CanvasScaler");
        var reference = scaler.GetProperty("fields").GetProperty("_referenceResolution");
        Assert.Equal((1280f, 720f), (reference[0].GetSingle(), reference[1].GetSingle()));

        var bar = Child(canvas, "ProgressBar");
        var rt = bar.GetProperty("rectTransform");
        Assert.Equal(0.5f, rt.GetProperty("anchorMin")[0].GetSingle()); // the sums below assume centred anchors
        Assert.Equal(0.5f, rt.GetProperty("anchorMax")[1].GetSingle());
        var pos = rt.GetProperty("anchoredPosition");
        var size = rt.GetProperty("sizeDelta");
        float w = size[0].GetSingle(), h = size[1].GetSingle();
        // Positions count from the canvas centre (640, 360) with y upwards, while image rows count
        // downwards, so y is subtracted. Position (0, -100) with size 400 × 20 gives left 440 and
        // top 450.
        float left = 640f + pos[0].GetSingle() - w / 2, top = 360f - pos[1].GetSingle() - h / 2;
        // The value is read from the bar's first component, so the order of components in the
        // scene matters.
        float value = bar.GetProperty("components")[0].GetProperty("fields").GetProperty("_value").GetSingle();
        return new Bar(left, top, w, h, value, ImageColour(Child(bar, "Fill")), ImageColour(Child(bar, "Background")));
    }

    private static JsonElement Child(JsonElement obj, string name) =>
        obj.GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == name);

    private static (int, int, int) ImageColour(JsonElement obj)
    {
        var c = obj.GetProperty("components").EnumerateArray().Single(x => x.GetProperty("type").GetString() == "Image")
            .GetProperty("fields").GetProperty("_color");
        return (Byte(c[0]), Byte(c[1]), Byte(c[2]));
        // Scene channels run from 0 to 1 and pixels from 0 to 255; 0.5 becomes 128.
        static int Byte(JsonElement v) => (int)MathF.Round(v.GetSingle() * 255f);
    }

    private static (int, int, int) Pixel(PngImage image, int x, int y)
    {
        // Rows are stored top to bottom with four bytes a pixel: at width 1280, pixel (10, 2)
        // starts at byte 10280.
        int o = (y * image.Width + x) * 4;
        return (image.Rgba[o], image.Rgba[o + 1], image.Rgba[o + 2]);
    }

    /// <summary>
    /// Each channel may differ by up to 3, which absorbs small rounding differences in drawing.
    /// </summary>
    private static bool Near((int, int, int) a, (int, int, int) b) =>
        Math.Abs(a.Item1 - b.Item1) <= 3 && Math.Abs(a.Item2 - b.Item2) <= 3 && Math.Abs(a.Item3 - b.Item3) <= 3;

    private static void AssertColour(PngImage image, int x, int y, (int, int, int) expected, string where)
    {
        var actual = Pixel(image, x, y);
        Assert.True(Near(actual, expected), $"{where} at ({x}, {y}): expected {expected}, found {actual}");
    }

    private static void AssertNotColour(PngImage image, int x, int y, (int, int, int) unexpected, string where)
    {
        var actual = Pixel(image, x, y);
        Assert.False(Near(actual, unexpected), $"{where} at ({x}, {y}) has the bar's colour {actual}");
    }

    private static int DistinctColours(PngImage image)
    {
        var seen = new HashSet<int>();
        // Steps of 28 bytes sample every seventh pixel and stay aligned to a red byte, so a step
        // that is not a multiple of 4 would mix up channels.
        for (int i = 0; i < image.Rgba.Length; i += 4 * 7)
            seen.Add(image.Rgba[i] << 16 | image.Rgba[i + 1] << 8 | image.Rgba[i + 2]);
        return seen.Count;
    }
}
