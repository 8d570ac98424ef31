using System.Text;
using Hearth.Core;
using Hearth.Fonts;

namespace Hearth.UI;

/// <summary>
/// Lays a styled text out in a rectangle: picks each character's font from the chain, measures it,
/// breaks lines (at '\n', and when wrapping at spaces or between CJK characters), and aligns the
/// lines. Glyphs of different fonts on one line share its baseline.
/// </summary>
public sealed class TextLayout
{
    private TextLayout(List<GlyphBatch> batches, List<float> lineWidths, float height)
    {
        Batches = batches;
        LineWidths = lineWidths;
        Height = height;
    }

    /// <summary>Largest glyph size in pixels; bigger requests are drawn at this size (a glyph atlas must fit a GPU texture).</summary>
    public const int MaxPixelSize = 512;

    /// <summary>The glyphs to draw, grouped by font and size.</summary>
    public IReadOnlyList<GlyphBatch> Batches { get; }

    /// <summary>The width of each line in pixels.</summary>
    public IReadOnlyList<float> LineWidths { get; }

    /// <summary>The height of all lines together in pixels.</summary>
    public float Height { get; }

    /// <summary>The widest line in pixels.</summary>
    public float Width => LineWidths.Count == 0 ? 0f : LineWidths.Max();

    private struct Item
    {
        public int Codepoint;
        public int Font;
        public int Size;
        public int Advance;
        public Color Color;
        public bool BreakAfter;
        public bool IsSpace;
    }

    /// <summary>
    /// Lays out <paramref name="runs"/> in <paramref name="rect"/> (screen pixels). Sizes are in
    /// pixels; <paramref name="lineSpacing"/> multiplies the line height.
    /// </summary>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, FontChain chain, int pixelSize, Color color,
        Rect rect, TextAnchor alignment, HorizontalWrapMode wrap, float lineSpacing, float scale = 1f)
    {
        var items = new List<Item>();
        foreach (var run in runs)
        {
            float wanted = run.Size is float s ? s * scale : pixelSize;
            int size = float.IsFinite(wanted) ? (int)Math.Clamp(MathF.Round(wanted), 1f, MaxPixelSize) : 1;
            var ink = run.Color is Color c ? new Color(c.r, c.g, c.b, c.a * color.a) : color;
            foreach (var rune in run.Text.EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp == '\r') continue;
                bool tab = cp == '\t';
                if (tab) cp = ' ';
                int font = cp == '\n' ? 0 : chain.FontIndexFor(cp);
                int advance = cp == '\n' ? 0 : chain.FaceAt(font).GetAdvancePixels(cp, size) * (tab ? 4 : 1);
                bool space = cp == ' ' || cp == '\u3000';
                items.Add(new Item
                {
                    Codepoint = cp, Font = font, Size = size, Advance = advance, Color = ink,
                    IsSpace = space, BreakAfter = space || IsCjk(cp),
                });
            }
        }

        var lines = BreakLines(items, wrap == HorizontalWrapMode.Wrap ? rect.width : float.PositiveInfinity);
        var lineWidths = new List<float>(lines.Count);
        var lineHeights = new List<float>(lines.Count);
        var baselines = new List<float>(lines.Count);
        foreach (var (start, count) in lines)
        {
            float width = 0f, height = 0f, baseline = 0f;
            int visibleEnd = start + count;
            while (visibleEnd > start && (items[visibleEnd - 1].IsSpace || items[visibleEnd - 1].Codepoint == '\n')) visibleEnd--;
            for (int k = start; k < start + count; k++)
            {
                var it = items[k];
                if (k < visibleEnd) width += it.Advance;
                height = MathF.Max(height, it.Size);
                baseline = MathF.Max(baseline, chain.FaceAt(it.Font).GetAscentPixels(it.Size));
            }
            if (height == 0f)
            {
                height = pixelSize;
                baseline = chain.FaceAt(0).GetAscentPixels(pixelSize);
            }
            lineWidths.Add(width);
            lineHeights.Add(height);
            baselines.Add(baseline);
        }

        float total = 0f;
        for (int l = 0; l < lineHeights.Count; l++)
            total += l == lineHeights.Count - 1 ? lineHeights[l] : lineHeights[l] * lineSpacing;

        int column = (int)alignment % 3, row = (int)alignment / 3;
        float y = rect.y + row switch { 0 => 0f, 1 => (rect.height - total) / 2f, _ => rect.height - total };
        var batches = new Dictionary<(int Font, int Size), List<PlacedGlyph>>();
        for (int l = 0; l < lines.Count; l++)
        {
            var (start, count) = lines[l];
            float x = rect.x + column switch { 0 => 0f, 1 => (rect.width - lineWidths[l]) / 2f, _ => rect.width - lineWidths[l] };
            x = MathF.Round(x);
            float top = MathF.Round(y);
            for (int k = start; k < start + count; k++)
            {
                var it = items[k];
                if (it.Codepoint != '\n' && !it.IsSpace)
                {
                    var face = chain.FaceAt(it.Font);
                    float glyphTop = top + MathF.Round(baselines[l] - face.GetAscentPixels(it.Size));
                    if (!batches.TryGetValue((it.Font, it.Size), out var list)) batches[(it.Font, it.Size)] = list = new();
                    list.Add(new PlacedGlyph(it.Codepoint, x + PunctuationShift(face, it.Codepoint, it.Size, it.Advance), glyphTop, it.Color));
                }
                x += it.Advance;
            }
            y += lineHeights[l] * lineSpacing;
        }

        var result = batches.Select(b => new GlyphBatch(chain.Fonts[b.Key.Font], b.Key.Size, b.Value.ToArray())).ToList();
        return new TextLayout(result, lineWidths, total);
    }

    /// <summary>Splits items into lines (start, count); a line keeps its trailing spaces and its '\n'.</summary>
    private static List<(int Start, int Count)> BreakLines(List<Item> items, float maxWidth)
    {
        var lines = new List<(int, int)>();
        int lineStart = 0, lastBreak = -1;
        float width = 0f;
        for (int k = 0; k < items.Count; k++)
        {
            var it = items[k];
            if (it.Codepoint == '\n')
            {
                lines.Add((lineStart, k - lineStart + 1));
                lineStart = k + 1;
                lastBreak = -1;
                width = 0f;
                continue;
            }
            // Spaces may hang past the edge; anything else that does not fit starts a new line.
            if (!it.IsSpace && width + it.Advance > maxWidth && k > lineStart)
            {
                int breakAt = lastBreak >= lineStart ? lastBreak + 1 : k;
                lines.Add((lineStart, breakAt - lineStart));
                lineStart = breakAt;
                lastBreak = -1;
                width = 0f;
                for (int j = lineStart; j < k; j++) width += items[j].Advance;
            }
            width += it.Advance;
            if (it.BreakAfter) lastBreak = k;
        }
        if (lineStart < items.Count || lines.Count == 0 || items[^1].Codepoint == '\n')
            lines.Add((lineStart, items.Count - lineStart));
        return lines;
    }

    /// <summary>
    /// Full-width punctuation sits at the side of its box that faces the text it belongs to, as Chinese text sets it:
    /// marks that follow a character and closing brackets in the left part, opening brackets in the right part. A
    /// font that centres such a glyph (Droid Sans Fallback does) would show "，" as " , " and "（好）" as " ( 好 ) ";
    /// the glyph is moved so its ink starts (or ends) a tenth of the box from that side. Only ever towards it.
    /// </summary>
    private static float PunctuationShift(Fonts.TrueTypeFace face, int codepoint, int size, int advance)
    {
        bool opening = codepoint is 0xFF08 or 0x300C or 0x300E or 0x3010 or 0x300A or 0x3008 or 0x3014 or 0xFF3B or 0xFF5B;
        bool trailing = codepoint is 0xFF0C or 0x3001 or 0x3002 or 0xFF1A or 0xFF1B or 0xFF01 or 0xFF1F or 0xFF0E
            or 0xFF09 or 0x300D or 0x300F or 0x3011 or 0x300B or 0x3009 or 0x3015 or 0xFF3D or 0xFF5D;
        if (!opening && !trailing) return 0f;
        int glyph = face.GetGlyphIndex(codepoint);
        float scale = face.ScaleForPixelHeight(size);
        if (trailing) return MathF.Round(MathF.Min(0f, advance * 0.1f - face.GetLeftSideBearing(glyph) * scale));
        return face.GetInkRight(glyph) is { } inkRight ? MathF.Round(MathF.Max(0f, advance * 0.9f - inkRight * scale)) : 0f;
    }

    /// <summary>Scripts written without spaces between words, where a line may break between any two characters.</summary>
    private static bool IsCjk(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF)
        || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x3FFFF);
}
