/*
 * Renders a small canvas through the software backend and checks the finished pixels instead of a
 * list of draw commands. The test lays a blue background, a half-transparent red square and a
 * two-glyph label on an 800 × 600 screen, then draws them with a painter of its own between
 * BeginFrame and the read-back. Pixel turns a screen position into a buffer offset, and InkBetween
 * uses it to scan the label's rows.
 */
using Hearth.Core;
using Hearth.Rendering;
using Hearth.UI;

namespace Hearth.Tests.UI;

public sealed class SoftwareBackendTests : UITest
{
    [Fact]
    public void The_ui_paints_blended_fills_and_ink_for_latin_and_cjk_glyphs()
    {
        var canvas = NewCanvas();
        var back = NewRect(canvas, "Back", 0f, 0f, 0f, 0f);
        Stretch(back);
        back.AddComponent<Image>().color = Color.blue;
        NewRect(canvas, "Veil", -300f, 0f, 100f, 100f).AddComponent<Image>().color = new Color(1f, 0f, 0f, 0.5f);
        var text = NewRect(canvas, "Label", 0f, 0f, 200f, 60f).AddComponent<Text>();
        text.text = "中A";
        text.fontSize = 48;
        text.alignment = TextAnchor.MiddleCenter;

        using var surface = new RaylibSoftwareBackend(800, 600);
        var painter = new BackendPainter(surface);
        surface.BeginFrame(Color.black);
        UIDrawer.Draw(painter);

        Assert.Equal((128, 0, 127), Pixel(surface, 100, 300)); // red at alpha 128 over blue
        Assert.Equal((0, 0, 255), Pixel(surface, 700, 50));

        // Ink (white over blue) appears on both sides of the text's centre line: the ideograph and the letter.
        var layout = text.Layout(new Rect(300f, 270f, 200f, 60f), 1f);
        // The layout rectangle is the label's own place on screen, so the X of the one Latin glyph
        // divides the ideograph's columns from the letter's.
        float split = layout.Batches.Single(b => b.Font == Hearth.Fonts.BuiltinFonts.Latin).Glyphs.Single().X;
        Assert.True(InkBetween(surface, 300, (int)split), "no ink for the CJK glyph");
        Assert.True(InkBetween(surface, (int)split, 500), "no ink for the Latin glyph");
    }

    private static (int, int, int) Pixel(RaylibSoftwareBackend surface, int x, int y)
    {
        var p = surface.Pixels;
        // Four bytes a pixel in rows without gaps: (100, 300) starts at (300 * 800 + 100) * 4 =
        // 960400.
        int o = (y * surface.ScreenWidth + x) * 4;
        return (p[o], p[o + 1], p[o + 2]);
    }

    private static bool InkBetween(RaylibSoftwareBackend surface, int x0, int x1)
    {
        // These are the label's 60 rows. The blue behind it has no red, so red above 200 can only
        // come from white ink.
        for (int y = 270; y < 330; y++)
            for (int x = x0; x < x1; x++)
                if (Pixel(surface, x, y).Item1 > 200) return true;
        return false;
    }
}
