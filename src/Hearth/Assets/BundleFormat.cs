namespace Hearth.Assets;

/// <summary>
/// Layout constants of the bundle container (all integers little-endian):
/// header (magic "HBNDL", version, flags, entry count, table size, file size), the entry table
/// (kind, name, payload offset, length and CRC-32 per entry, names in ordinal order), the payloads
/// back to back in table order, and a trailer (CRC-32 of everything before it, then "HEND").
/// </summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "HBNDL"u8;
    public static ReadOnlySpan<byte> EndMagic => "HEND"u8;

    public const ushort Version = 1;

    // magic 5, version 2, flags 1, entry count 4, table size 4, file size 4
    public const int HeaderSize = 20;

    // CRC-32 4, end magic 4
    public const int TrailerSize = 8;

    // kind 1, name length 2, offset 4, length 4, CRC-32 4 (plus the name bytes)
    public const int EntryFixedSize = 15;

    public const int MaxNameBytes = ushort.MaxValue;

    // Sprite payload: texture name (length u16 + UTF-8) followed by rect x, y, w, h, pivot x, y, pixels per unit (float32).
    public const int SpriteFloatCount = 7;
}
