using System.Buffers.Binary;
using HarfBuzzSharp;

namespace Hearth.Fonts;

/// <summary>
/// The metrics of a TrueType/OpenType font that text layout needs: which codepoints have a glyph
/// (the character map), each glyph's advance width and left side bearing, and the vertical
/// metrics. The font's tables are read by HarfBuzz (HarfBuzzSharp), which checks them before use;
/// outlines are left to the renderer. Bytes that are not a usable font give a
/// <see cref="FontFormatException"/> rather than a crash.
/// </summary>
public sealed class TrueTypeFace
{
    private readonly Face _face;
    private readonly HarfBuzzSharp.Font _font;
    private readonly int _numGlyphs;
    private readonly Dictionary<int, int> _glyphCache = new();

    /// <summary>Reads the tables of a font file; throws <see cref="FontFormatException"/> when they are missing or damaged.</summary>
    public TrueTypeFace(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12) throw new FontFormatException("The font file is too short to hold a table directory.");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
        {
            if (version == 0x74746366 /* ttcf */)
                throw new FontFormatException("Font collections (.ttc) are not supported; give a single .ttf or .otf font.");
            throw new FontFormatException("The data is not a TrueType or OpenType font.");
        }

        using (var blob = Blob.FromStream(new MemoryStream(data, writable: false)))
            _face = new Face(blob, 0);
        foreach (string table in new[] { "head", "hhea", "hmtx", "maxp", "cmap" })
        {
            using var t = _face.ReferenceTable(Tag.Parse(table));
            if (t.Length == 0) throw new FontFormatException("The font lacks one of the tables head, hhea, hmtx, maxp and cmap, or one of them is damaged.");
        }
        UnitsPerEm = _face.UnitsPerEm;
        _numGlyphs = _face.GlyphCount;
        if (UnitsPerEm <= 0) throw new FontFormatException("The font's units per em is 0.");
        if (_numGlyphs <= 0) throw new FontFormatException("The font holds no glyphs.");

        _font = new HarfBuzzSharp.Font(_face);
        _font.SetScale(UnitsPerEm, UnitsPerEm); // positions in design units
        // The line box of the horizontal header, as the window backend's rasterizer uses it.
        _font.OpenTypeMetrics.TryGetPosition(OpenTypeMetricsTag.HorizontalAscender, out int ascent);
        _font.OpenTypeMetrics.TryGetPosition(OpenTypeMetricsTag.HorizontalDescender, out int descent);
        _font.OpenTypeMetrics.TryGetPosition(OpenTypeMetricsTag.HorizontalLineGap, out int lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
        if (Ascent - Descent <= 0) throw new FontFormatException("The font's ascent and descent leave no line height.");
        using var hmtx = _face.ReferenceTable(Tag.Parse("hmtx"));
        if (hmtx.Length < 4) throw new FontFormatException("The font's horizontal metrics table is too short.");
    }

    /// <summary>Design units per em.</summary>
    public int UnitsPerEm { get; }
    /// <summary>Distance from the baseline to the top of the line box, in design units.</summary>
    public int Ascent { get; }
    /// <summary>Distance from the baseline to the bottom of the line box, in design units (negative).</summary>
    public int Descent { get; }
    /// <summary>Extra space between lines, in design units.</summary>
    public int LineGap { get; }
    /// <summary>How many glyphs the font holds.</summary>
    public int GlyphCount => _numGlyphs;

    /// <summary>
    /// Pixels per design unit when the font is drawn at <paramref name="pixelSize"/>: the size is the
    /// height from descent to ascent, the way the window backend rasterizes fonts.
    /// </summary>
    public float ScaleForPixelHeight(float pixelSize) => pixelSize / (Ascent - Descent);

    /// <summary>The glyph index of a codepoint; 0 (the "missing glyph") when the font has none.</summary>
    public int GetGlyphIndex(int codepoint)
    {
        lock (_glyphCache)
        {
            if (_glyphCache.TryGetValue(codepoint, out int cached)) return cached;
            int glyph = codepoint >= 0 && _font.TryGetNominalGlyph((uint)codepoint, out uint found) && found < _numGlyphs ? (int)found : 0;
            _glyphCache[codepoint] = glyph;
            return glyph;
        }
    }

    /// <summary>True when the font has a real glyph for the codepoint.</summary>
    public bool HasGlyph(int codepoint) => GetGlyphIndex(codepoint) != 0;

    /// <summary>Advance width of a glyph in design units.</summary>
    public int GetAdvanceWidth(int glyphIndex)
    {
        if (glyphIndex < 0 || glyphIndex >= _numGlyphs) glyphIndex = 0;
        lock (_glyphCache) return _font.GetHorizontalGlyphAdvance((uint)glyphIndex);
    }

    /// <summary>
    /// Left side bearing of a glyph in design units: where its ink starts, measured from the pen
    /// position (0 for a glyph without ink).
    /// </summary>
    public int GetLeftSideBearing(int glyphIndex)
    {
        if (glyphIndex < 0 || glyphIndex >= _numGlyphs) return 0;
        lock (_glyphCache) return _font.TryGetGlyphExtents((uint)glyphIndex, out var extents) ? extents.XBearing : 0;
    }

    /// <summary>
    /// Advance of a codepoint in whole pixels at <paramref name="pixelSize"/>, truncated as the
    /// window backend's glyph atlas stores it, so that measured and drawn text agree.
    /// </summary>
    public int GetAdvancePixels(int codepoint, int pixelSize) =>
        (int)(GetAdvanceWidth(GetGlyphIndex(codepoint)) * ScaleForPixelHeight(pixelSize));

    /// <summary>Distance from the top of the line box to the baseline in pixels at <paramref name="pixelSize"/>.</summary>
    public float GetAscentPixels(int pixelSize) => Ascent * ScaleForPixelHeight(pixelSize);
}
