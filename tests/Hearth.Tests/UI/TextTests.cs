/*
 * Checks UI text from markup to pixels: parsing of colour tags, line breaking, alignment, choice
 * of font per character, and the glyph atlases behind the drawing. The parsing test calls RichText
 * directly; the others start from NewText, which puts a 20 px label on a fresh canvas. Some of
 * those pass a rectangle and scale straight to Text.Layout and need no frame. The rest change the
 * label, call Frame, and only then read Backend.LastFrame or the painter's atlas state. Expected
 * widths are summed from the advances in BuiltinFonts.Default, so they follow the fonts rather
 * than fixed numbers.
 */
using Hearth.Core;
using Hearth.Fonts;
using Hearth.Rendering;
using Hearth.UI;

namespace Hearth.Tests.UI;

public sealed class TextTests : UITest
{
    /// <summary>
    /// The same colour as the tag #ffa673, built from its bytes so that it can be compared exactly
    /// with a drawn glyph's colour.
    /// </summary>
    private static readonly Color Orange = new(1f, 0xa6 / 255f, 0x73 / 255f);

    /// <summary>
    /// Each row holds a source, the run texts and, index for index, the run colours as rrggbbaa,
    /// with null where no colour tag applies. A closing tag returns to the enclosing colour, hence
    /// red, green, red in the nested row. Bold and italic tags vanish without splitting a run,
    /// while a size tag starts a new one even though the colour stays null.
    /// </summary>
    public static TheoryData<string, string[], string?[]> RichTexts() => new()
    {
        { "plain", new[] { "plain" }, new string?[] { null } },
        { "a <color=#ffa673>warm</color> word", new[] { "a ", "warm", " word" }, new string?[] { null, "ffa673ff", null } },
        { "<color=red>r<color=#00ff0080>g</color>r</color>", new[] { "r", "g", "r" }, new string?[] { "ff0000ff", "00ff0080", "ff0000ff" } },
        { "<color=\"#ffa673\">quoted</color>", new[] { "quoted" }, new string?[] { "ffa673ff" } },
        { "<b>bold</b> <i>and</i> <size=30>big</size>", new[] { "bold and ", "big" }, new string?[] { null, null } },
        { "open <color=#ffa673>to the end", new[] { "open ", "to the end" }, new string?[] { null, "ffa673ff" } },
        // Not tags: kept as written.
        { "1 < 2 and <unknown>x</unknown>", new[] { "1 < 2 and <unknown>x</unknown>" }, new string?[] { null } },
        { "<color=#zzz>bad</color>", new[] { "<color=#zzz>bad</color>" }, new string?[] { null } },
        { "stray </color> end", new[] { "stray </color> end" }, new string?[] { null } },
    };

    [Theory]
    [MemberData(nameof(RichTexts))]
    public void Rich_text_tags_style_runs_and_malformed_tags_stay_as_text(string source, string[] texts, string?[] colors)
    {
        var runs = RichText.Parse(source);
        Assert.Equal(texts, runs.Select(r => r.Text));
        // Colours are compared as bytes, so 80 in a tag need not match a particular float.
        // Six-digit tags come out with alpha ff.
        Assert.Equal(colors, runs.Select(r => r.Color is Color c ? Hex(c) : null));
        // Strip has to agree with Parse: its result equals the run texts joined, malformed tags
        // included.
        Assert.Equal(string.Concat(texts), RichText.Strip(source));
    }

    private static string Hex(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        // Two digits per channel keep the leading zero, so green 255 at alpha 128 reads 00ff0080.
        return $"{r:x2}{g:x2}{b:x2}{a:x2}";
    }

    /// <summary>
    /// Every call creates its own canvas. The size of 20 set here is the one the tests repeat when
    /// they ask a font for advances.
    /// </summary>
    private Text NewText(string content, TextAnchor alignment = TextAnchor.UpperLeft, float width = 400f, float height = 100f)
    {
        var canvas = NewCanvas();
        var text = NewRect(canvas, "Label", 0f, 0f, width, height).AddComponent<Text>();
        text.text = content;
        text.fontSize = 20;
        text.alignment = alignment;
        return text;
    }

    [Fact]
    public void Mixed_text_draws_each_glyph_from_the_font_that_has_it_on_one_baseline()
    {
        var text = NewText("Speed：35%");
        Frame();
        // Draw commands need not come in reading order, so they are sorted by x. That restores the
        // string only because the label fits on one line.
        var glyphs = Backend.LastFrame.Where(c => c.Kind == DrawCommandKind.Text).OrderBy(g => g.Rect.x).ToList();
        Assert.Equal("Speed：35%", string.Concat(glyphs.Select(g => g.Text)));
        // Two fonts were loaded: the Latin one and the CJK one for the colon.
        Assert.Equal(2, glyphs.Select(g => g.Handle).Distinct().Count());
        // Together with the count of two handles, this shows that the colon alone uses the second
        // font and that the digits after it return to the first.
        int colonFont = glyphs.Single(g => g.Text == "：").Handle;
        Assert.All(glyphs.Where(g => g.Text != "："), g => Assert.NotEqual(colonFont, g.Handle));
        // Left to right without overlap.
        for (int i = 1; i < glyphs.Count; i++) Assert.True(glyphs[i].Rect.x > glyphs[i - 1].Rect.x);

        var layout = text.Layout(new Rect(0, 0, 400, 100), 1f);
        var chain = BuiltinFonts.Default;
        // Going char by char is enough here, since no character of this string needs a surrogate
        // pair. Exact equality means that the layout adds whole-pixel advances with no kerning.
        float expectedWidth = "Speed：35%".Sum(c => chain.FaceAt(chain.FontIndexFor(c)).GetAdvancePixels(c, 20));
        Assert.Equal(expectedWidth, layout.Width);
    }

    // The CJK fallback font centres full-width punctuation in its box, which reads as " , " and " ( 好 ) ";
    // Chinese text sets it at the side facing its text: after-marks and closing brackets at the left of the
    // box (the gap after them), opening brackets at the right (the gap before them).
    [Theory]
    [InlineData("好，世", 0xFF0C, false)]
    [InlineData("速度：35%", 0xFF1A, false)]
    [InlineData("完。好", 0x3002, false)]
    [InlineData("星（新版）好", 0xFF09, false)]
    [InlineData("说「好」吗", 0x300D, false)]
    [InlineData("星（新版）好", 0xFF08, true)]
    [InlineData("说「好」吗", 0x300C, true)]
    [InlineData("书《星落》", 0x300A, true)]
    public void Full_width_punctuation_sits_at_the_side_of_its_box_facing_its_text(string line, int mark, bool opening)
    {
        var text = NewText(line);
        var layout = text.Layout(new Rect(0, 0, 400, 100), 1f);
        var chain = BuiltinFonts.Default;
        var face = chain.FaceAt(chain.FontIndexFor(mark));
        var glyph = layout.Batches.SelectMany(b => b.Glyphs).Single(g => g.Codepoint == mark);
        // Sums the advances of the characters before the mark, which gives where its box starts.
        // In the first row that is the advance of one character.
        float boxStart = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            if (rune.Value == mark) break;
            boxStart += chain.FaceAt(chain.FontIndexFor(rune.Value)).GetAdvancePixels(rune.Value, 20);
        }
        int glyphIndex = face.GetGlyphIndex(mark);
        float scale = face.ScaleForPixelHeight(20);
        int advance = face.GetAdvancePixels(mark, 20);
        // The leftmost glyph stands for the start of the line. This holds because each row begins
        // with an ordinary character, not with a mark that the layout may shift.
        float origin = layout.Batches.SelectMany(b => b.Glyphs).Min(g => g.X);
        float inBox = glyph.X - origin - boxStart;
        // The gap between the ink and the side it faces: at most a quarter of the box.
        float gap = opening ? advance - (inBox + face.GetInkRight(glyphIndex)!.Value * scale) : inBox + face.GetLeftSideBearing(glyphIndex) * scale;
        // One pixel of overshoot is allowed for rounding. For a box of 15 px the gap may reach
        // 3.75 px, which ink centred with wide margins would exceed.
        Assert.InRange(gap, -1f, advance * 0.25f);
        // Moving a mark inside its box must leave the line width at the plain sum of advances.
        Assert.Equal(layout.Width, line.EnumerateRunes().Sum(r => chain.FaceAt(chain.FontIndexFor(r.Value)).GetAdvancePixels(r.Value, 20)));
    }

    [Fact]
    public void Colour_tags_colour_their_glyphs_and_are_not_drawn()
    {
        var text = NewText("a <color=#ffa673>b</color> c");
        text.color = new Color(1f, 1f, 1f, 0.5f);
        Frame();
        var glyphs = Backend.LastFrame.Where(c => c.Kind == DrawCommandKind.Text).OrderBy(g => g.Rect.x).ToList();
        // Spaces produce no draw commands, so the three letters are all that remains and index 1
        // is the tagged one.
        Assert.Equal("abc", string.Concat(glyphs.Select(g => g.Text)));
        // The tag's own alpha is 1, and the label's 0.5 still applies to it, so fading a label
        // fades its coloured words too.
        Assert.Equal(new Color(Orange.r, Orange.g, Orange.b, 0.5f), glyphs[1].Color);
        Assert.Equal(text.color, glyphs[0].Color);

        text.supportRichText = false;
        Frame();
        // The tag contains no space, so its characters stay adjacent in the joined text and can be
        // searched for as written.
        Assert.Contains("<color=#ffa673>", string.Concat(Backend.LastFrame.Where(c => c.Kind == DrawCommandKind.Text).Select(g => g.Text)));
    }

    /// <summary>
    /// The empty line between two newlines counts, which makes four in the third row. With Overflow
    /// the same words stay on one line, however narrow the rectangle.
    /// </summary>
    [Theory]
    [InlineData("one two three four five six", 100f, HorizontalWrapMode.Wrap, 3)]
    [InlineData("one two three four five six", 100f, HorizontalWrapMode.Overflow, 1)]
    [InlineData("first\nsecond\n\nfourth", 400f, HorizontalWrapMode.Wrap, 4)]
    [InlineData("资源更新资源更新资源更新", 100f, HorizontalWrapMode.Wrap, 2)] // CJK breaks between characters: 6 of 15 px a line
    [InlineData("Supercalifragilistic", 60f, HorizontalWrapMode.Wrap, 3)]     // an over-long word is cut (156 px in all)
    public void Lines_break_at_newlines_and_where_the_rectangle_ends(string content, float width, HorizontalWrapMode wrap, int lines)
    {
        var text = NewText(content, width: width);
        text.horizontalOverflow = wrap;
        var layout = text.Layout(new Rect(0, 0, width, 300), 1f);
        Assert.Equal(lines, layout.LineWidths.Count);
        // Overflow is left out because its single line may run past the rectangle.
        if (wrap == HorizontalWrapMode.Wrap) Assert.All(layout.LineWidths, w => Assert.True(w <= width, $"line of {w} px in {width} px"));
        // Sorting by Y and then X rebuilds the text, which shows that breaking loses or repeats no
        // character. It relies on the glyphs of one line sharing the same Y.
        Assert.Equal(content.Replace("\n", "").Replace(" ", ""), string.Concat(layout.Batches.SelectMany(b => b.Glyphs)
            .OrderBy(g => g.Y).ThenBy(g => g.X).Select(g => char.ConvertFromUtf32(g.Codepoint))));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_places_the_text_block_inside_the_rectangle(TextAnchor alignment, float fx, float fy)
    {
        var text = NewText("Hi", alignment);
        var rect = new Rect(100f, 50f, 400f, 100f);
        var layout = text.Layout(rect, 1f);
        var first = layout.Batches.SelectMany(b => b.Glyphs).OrderBy(g => g.X).First();
        // The factor is the share of free space placed before the text: 0 gives x = 100, 0.5 gives
        // 300 minus half the width, and 1 gives 500 minus the width.
        float expectedX = MathF.Round(rect.x + (rect.width - layout.Width) * fx);
        float expectedTop = MathF.Round(rect.y + (rect.height - layout.Height) * fy);
        Assert.Equal(expectedX, first.X);
        Assert.InRange(first.Y, expectedTop, expectedTop + 1f);
    }

    [Fact]
    public void The_atlas_is_rebuilt_only_when_new_codepoints_appear()
    {
        var text = NewText("Hello");
        Frame();
        var painter = UIModule.PainterFor(Backend);
        int builds = painter.AtlasBuilds;
        Assert.Equal(1, builds); // ASCII comes with the first load
        Frame();
        text.text = "World 123";
        Frame();
        Assert.Equal(builds, painter.AtlasBuilds);

        // Four new characters in one frame cost a single build, not one each; reordering them
        // later costs none.
        text.text = "资源更新";
        Frame();
        Assert.Equal(builds + 1, painter.AtlasBuilds);
        Assert.Contains((int)'源', painter.LoadedCodepoints(BuiltinFonts.Cjk, 20));
        text.text = "更新资源";
        Frame();
        Assert.Equal(builds + 1, painter.AtlasBuilds);
        text.text = "下载";
        Frame();
        Assert.Equal(builds + 2, painter.AtlasBuilds);
        // The extended atlas keeps what it had, so switching back costs nothing.
        text.text = "资源更新";
        Frame();
        Assert.Equal(builds + 2, painter.AtlasBuilds);
    }

    [Fact]
    public void Atlases_of_sizes_no_longer_drawn_are_unloaded_beyond_the_limit()
    {
        var text = NewText("Grow");
        var painter = UIModule.PainterFor(Backend);
        // Draws one new size per frame, five more than the limit in total, so the earliest sizes
        // have to go.
        for (int size = 10; size < 10 + BackendPainter.MaxAtlases + 5; size++)
        {
            text.fontSize = size;
            Frame();
        }
        Assert.Empty(painter.LoadedCodepoints(Hearth.Fonts.BuiltinFonts.Latin, 10));
        Assert.NotEmpty(painter.LoadedCodepoints(Hearth.Fonts.BuiltinFonts.Latin, 10 + BackendPainter.MaxAtlases + 4));
        var drawn = Backend.LastFrame.Where(c => c.Kind == DrawCommandKind.Text).ToList();
        // Unloading old atlases must not disturb the label still on screen.
        Assert.Equal("Grow", string.Concat(drawn.OrderBy(g => g.Rect.x).Select(g => g.Text)));
    }

    /// <summary>
    /// The drawn size is font size times scale, held between 1 and 512: 20 × 2 gives 40, 20 × 0.01
    /// = 0.2 is raised to 1, and 5000 is cut to 512.
    /// </summary>
    [Theory]
    [InlineData(20, 2f, 40f)]
    [InlineData(20, 0.01f, 1f)]
    [InlineData(5000, 1f, 512f)] // an atlas must fit a GPU texture
    public void Font_size_grows_with_the_canvas_scale_within_bounds(int fontSize, float scale, float drawn)
    {
        var text = NewText("A", width: 8000f, height: 8000f);
        text.fontSize = fontSize;
        // The scaler goes on the canvas object that NewText created, found by walking up from the
        // label.
        var scaler = text.GetComponentInParent<Canvas>()!.sceneObject.AddComponent<CanvasScaler>();
        scaler.scaleFactor = scale;
        Frame();
        Assert.Equal(drawn, Backend.LastFrame.Single(c => c.Kind == DrawCommandKind.Text).Size);
    }
}
