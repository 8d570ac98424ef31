/*
 * Turns codepoints into glyph indices by searching a font's raw bytes in place. Read checks the
 * table directory, ranks the Unicode subtables and returns an instance that holds the whole font
 * array plus the position of the chosen subtable. Lookup then runs a binary search suited to that
 * subtable's format, and 0 means no glyph. TrueTypeFace confirms that the table lies inside the
 * file before calling Read, and caches the results of Lookup.
 */
using System.Buffers.Binary;

namespace Hearth.Fonts;

/// <summary>
/// The codepoint-to-glyph map of a font (its "cmap" table). Reads the segmented BMP map (format 4)
/// and the full-range group map (format 12), preferring the full-range one.
/// </summary>
internal sealed class CharacterMap
{
    private readonly byte[] _data;
    /// <summary>
    /// Absolute position of the chosen subtable in _data, not relative to the cmap table.
    /// </summary>
    private readonly int _offset;
    private readonly int _format;
    /// <summary>
    /// Number of groups in format 12, or of segments in format 4.
    /// </summary>
    private readonly int _count;

    private CharacterMap(byte[] data, int offset, int format, int count)
    {
        _data = data;
        _offset = offset;
        _format = format;
        _count = count;
    }

    /// <summary>Picks and checks the best Unicode subtable of the cmap table at <paramref name="table"/>.</summary>
    internal static CharacterMap Read(byte[] data, int table, int tableLength)
    {
        int end = table + tableLength;
        if (tableLength < 4) throw new FontFormatException("The font's character map is empty.");
        int count = U16(data, table + 2);
        if (4 + count * 8 > tableLength) throw new FontFormatException("The font's character map directory is cut off.");

        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int record = table + 4 + i * 8;
            int platform = U16(data, record), encoding = U16(data, record + 2);
            // The stored offset counts from the start of the cmap table. The sum is a long because
            // an unsigned 32-bit offset could overflow an int.
            long sub = table + (long)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 4, 4));
            if (sub + 4 > end) continue;
            int format = U16(data, (int)sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10 || encoding == 0));
            if (!unicode) continue;
            // Rank 0 never exceeds bestRank, so unsupported formats leave best at -1. On a tie the
            // earlier record stays.
            int rank = format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank) { best = (int)sub; bestRank = rank; }
        }
        if (best < 0) throw new FontFormatException("The font has no Unicode character map this engine can read (format 4 or 12).");

        if (bestRank == 2)
        {
            if (best + 16 > end) throw new FontFormatException("The font's character map is cut off.");
            long groups = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(best + 12, 4));
            // Passing this check also keeps groups small enough for the int cast below.
            if (best + 16 + groups * 12 > end) throw new FontFormatException("The font's character map groups are cut off.");
            return new CharacterMap(data, best, 12, (int)groups);
        }
        if (best + 14 > end) throw new FontFormatException("The font's character map is cut off.");
        // The field stores twice the segment count, so 8 means 4 segments. Each takes 8 bytes
        // across four arrays, after 14 header bytes and 2 padding bytes.
        int segments = U16(data, best + 6) / 2;
        // The subtable's own length field is unreliable in some fonts; the segment arrays must fit the table.
        if (best + 16 + segments * 8L > end || segments == 0)
            throw new FontFormatException("The font's character map segments are cut off.");
        return new CharacterMap(data, best, 4, segments);
    }

    /// <summary>The glyph of <paramref name="codepoint"/>, or 0 when it has none.</summary>
    internal int Lookup(int codepoint)
    {
        if (codepoint < 0) return 0;
        return _format == 12 ? LookupGroups(codepoint) : LookupSegments(codepoint);
    }

    private int LookupGroups(int codepoint)
    {
        int lo = 0, hi = _count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int group = _offset + 16 + mid * 12;
            // With start 65, stop 90 and first glyph 10, codepoint 67 gives 12.
            uint start = U32(group), stop = U32(group + 4);
            if ((uint)codepoint < start) hi = mid - 1;
            else if ((uint)codepoint > stop) lo = mid + 1;
            else return (int)Math.Min(U32(group + 8) + ((uint)codepoint - start), int.MaxValue);
        }
        return 0;
    }

    private int LookupSegments(int codepoint)
    {
        if (codepoint > 0xFFFF) return 0;
        int endCodes = _offset + 14;
        // The extra 2 skips the padding word after the end codes. With 3 segments the arrays start
        // at 14, 22, 28 and 34 from _offset.
        int startCodes = endCodes + _count * 2 + 2;
        int deltas = startCodes + _count * 2;
        int rangeOffsets = deltas + _count * 2;

        // Finds the first segment whose end code is at least the codepoint, which relies on
        // ascending end codes.
        int lo = 0, hi = _count - 1, segment = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (U16(_data, endCodes + mid * 2) < codepoint) lo = mid + 1;
            else { segment = mid; hi = mid - 1; }
        }
        if (segment < 0) return 0;
        int start = U16(_data, startCodes + segment * 2);
        // The codepoint falls in a gap between segments.
        if (codepoint < start) return 0;
        int delta = U16(_data, deltas + segment * 2);
        int rangeAt = rangeOffsets + segment * 2;
        int range = U16(_data, rangeAt);
        // The sum wraps at 16 bits, so a delta can act as negative: 65 + 65507 gives 36.
        if (range == 0) return (codepoint + delta) & 0xFFFF;
        // The range offset counts bytes from its own entry: entry at 100, range 20 and 3
        // codepoints past start give 126.
        long glyphAt = rangeAt + (long)range + 2L * (codepoint - start);
        if (glyphAt + 2 > _data.Length) return 0;
        int glyph = U16(_data, (int)glyphAt);
        // A stored 0 means missing, so delta must not be added to it.
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private uint U32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(offset, 4));
    private static int U16(byte[] data, int offset) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset, 2));
}
