using System.Buffers.Binary;

namespace Hearth.Fonts;

/// <summary>
/// The metrics of a TrueType/OpenType font that text layout needs: which codepoints have a glyph
/// (the character map), each glyph's advance width, and the vertical metrics. Outlines are left to
/// the renderer. Every table offset is checked, so damaged font bytes give a
/// <see cref="FontFormatException"/> rather than a crash.
/// </summary>
public sealed class TrueTypeFace
{
    private readonly byte[] _data;
    private readonly int _hmtxOffset;
    private readonly int _numberOfHMetrics;
    private readonly int _numGlyphs;
    private readonly int _hmtxLength;
    // The outline tables, only to read a glyph's extent (none in a font with CFF outlines: -1).
    private readonly int _locaOffset = -1, _locaLength, _glyfOffset = -1, _glyfLength;
    private readonly bool _longLoca;
    private readonly CharacterMap _cmap;
    private readonly Dictionary<int, int> _glyphCache = new();

    /// <summary>Reads the tables of a font file; throws <see cref="FontFormatException"/> when they are missing or damaged.</summary>
    public TrueTypeFace(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
        if (data.Length < 12) throw new FontFormatException("The font file is too short to hold a table directory.");
        uint version = U32(0);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
        {
            if (version == 0x74746366 /* ttcf */)
                throw new FontFormatException("Font collections (.ttc) are not supported; give a single .ttf or .otf font.");
            throw new FontFormatException("The data is not a TrueType or OpenType font.");
        }

        int tableCount = U16(4);
        Need(12, tableCount * 16, "table directory");
        int head = -1, hhea = -1, hmtx = -1, maxp = -1, cmap = -1;
        int hmtxLength = 0, cmapLength = 0, loca = -1, locaLength = 0, glyf = -1, glyfLength = 0;
        for (int i = 0; i < tableCount; i++)
        {
            int entry = 12 + i * 16;
            uint tag = U32(entry);
            int offset = checked((int)Math.Min(U32(entry + 8), int.MaxValue));
            int length = checked((int)Math.Min(U32(entry + 12), int.MaxValue));
            switch (tag)
            {
                case 0x68656164: head = offset; Need(offset, 54, "head"); break;
                case 0x68686561: hhea = offset; Need(offset, 36, "hhea"); break;
                case 0x686D7478: hmtx = offset; hmtxLength = length; Need(offset, length, "hmtx"); break;
                case 0x6D617870: maxp = offset; Need(offset, 6, "maxp"); break;
                case 0x636D6170: cmap = offset; cmapLength = length; Need(offset, length, "cmap"); break;
                case 0x6C6F6361: loca = offset; locaLength = length; Need(offset, length, "loca"); break;
                case 0x676C7966: glyf = offset; glyfLength = length; Need(offset, length, "glyf"); break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || maxp < 0 || cmap < 0)
            throw new FontFormatException("The font lacks one of the tables head, hhea, hmtx, maxp and cmap.");

        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm == 0) throw new FontFormatException("The font's units per em is 0.");
        Ascent = (short)U16(hhea + 4);
        Descent = (short)U16(hhea + 6);
        LineGap = (short)U16(hhea + 8);
        if (Ascent - Descent <= 0) throw new FontFormatException("The font's ascent and descent leave no line height.");
        _numberOfHMetrics = U16(hhea + 34);
        _numGlyphs = U16(maxp + 4);
        if (_numberOfHMetrics == 0 || _numberOfHMetrics * 4 > hmtxLength)
            throw new FontFormatException("The font's horizontal metrics table is too short.");
        _hmtxOffset = hmtx;
        _hmtxLength = hmtxLength;
        _cmap = CharacterMap.Read(data, cmap, cmapLength);
        if (loca >= 0 && glyf >= 0)
        {
            (_locaOffset, _locaLength, _glyfOffset, _glyfLength) = (loca, locaLength, glyf, glyfLength);
            _longLoca = U16(head + 50) == 1;
        }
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
            int glyph = _cmap.Lookup(codepoint);
            if (glyph >= _numGlyphs) glyph = 0;
            _glyphCache[codepoint] = glyph;
            return glyph;
        }
    }

    /// <summary>True when the font has a real glyph for the codepoint.</summary>
    public bool HasGlyph(int codepoint) => GetGlyphIndex(codepoint) != 0;

    /// <summary>Advance width of a glyph in design units.</summary>
    public int GetAdvanceWidth(int glyphIndex)
    {
        // Glyphs past the last full metric share the last advance width.
        int index = Math.Clamp(glyphIndex, 0, _numberOfHMetrics - 1);
        return U16(_hmtxOffset + index * 4);
    }

    /// <summary>
    /// Left side bearing of a glyph in design units: where its ink starts, measured from the pen
    /// position. Glyphs past the last full metric take theirs from the table's trailing list.
    /// </summary>
    public int GetLeftSideBearing(int glyphIndex)
    {
        if (glyphIndex < 0 || glyphIndex >= _numGlyphs) return 0;
        int at = glyphIndex < _numberOfHMetrics
            ? _hmtxOffset + glyphIndex * 4 + 2
            : _hmtxOffset + _numberOfHMetrics * 4 + (glyphIndex - _numberOfHMetrics) * 2;
        if (at + 2 > _hmtxOffset + _hmtxLength) return 0;
        return (short)U16(at);
    }

    /// <summary>
    /// Where a glyph's ink ends, in design units from the pen position (the outline's largest x);
    /// null for a glyph without ink, or a font whose outlines are not TrueType ones.
    /// </summary>
    public int? GetInkRight(int glyphIndex)
    {
        if (_glyfOffset < 0 || glyphIndex < 0 || glyphIndex >= _numGlyphs) return null;
        int size = _longLoca ? 4 : 2;
        int at = _locaOffset + glyphIndex * size;
        if ((glyphIndex + 2) * size > _locaLength) return null;
        long start = _longLoca ? U32(at) : U16(at) * 2L;
        long end = _longLoca ? U32(at + size) : U16(at + size) * 2L;
        if (end <= start || start + 10 > _glyfLength) return null;
        return (short)U16(_glyfOffset + (int)start + 6);
    }

    /// <summary>
    /// Advance of a codepoint in whole pixels at <paramref name="pixelSize"/>, truncated as the
    /// window backend's glyph atlas stores it, so that measured and drawn text agree.
    /// </summary>
    public int GetAdvancePixels(int codepoint, int pixelSize) =>
        (int)(GetAdvanceWidth(GetGlyphIndex(codepoint)) * ScaleForPixelHeight(pixelSize));

    /// <summary>Distance from the top of the line box to the baseline in pixels at <paramref name="pixelSize"/>.</summary>
    public float GetAscentPixels(int pixelSize) => Ascent * ScaleForPixelHeight(pixelSize);

    private void Need(int offset, int length, string what)
    {
        if (offset < 0 || length < 0 || (long)offset + length > _data.Length)
            throw new FontFormatException($"The font's {what} table lies outside the file.");
    }

    private int U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(offset, 2));
    private uint U32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(offset, 4));
}
