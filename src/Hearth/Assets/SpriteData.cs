/*
 * Converts a sprite entry to and from a little-endian payload: a two-byte name length, the texture
 * name in UTF-8, then the rectangle, pivot and scale as four-byte floats.
 */
using System.Buffers.Binary;
using System.Text;
using Hearth.Core;

namespace Hearth.Assets;

/// <summary>A sprite entry's payload: which texture entry it cuts and how.</summary>
internal readonly record struct SpriteData(string TextureName, Rect Rect, Vector2 Pivot, float PixelsPerUnit)
{
    public byte[] Encode()
    {
        byte[] nameBytes = Encoding.UTF8.GetBytes(TextureName);
        var buffer = new byte[2 + nameBytes.Length + BundleFormat.SpriteFloatCount * 4];
        BinaryPrimitives.WriteUInt16LittleEndian(buffer, (ushort)nameBytes.Length);
        nameBytes.CopyTo(buffer, 2);
        // The length counts bytes, not characters, so a name of 4 UTF-8 bytes puts the first float
        // at offset 6.
        var floats = buffer.AsSpan(2 + nameBytes.Length);
        // Decode picks these values out by position, so a change of order must be made in both
        // methods.
        float[] values = [Rect.x, Rect.y, Rect.width, Rect.height, Pivot.x, Pivot.y, PixelsPerUnit];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(floats[(i * 4)..], values[i]);
        return buffer;
    }

    public static SpriteData Decode(ReadOnlySpan<byte> payload, string entryName)
    {
        if (payload.Length < 2) throw new BundleFormatException($"The sprite entry '{entryName}' is malformed.");
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(payload);
        // Requiring the exact size rejects truncated payloads and trailing bytes alike, and keeps
        // the slices below in range.
        if (payload.Length != 2 + nameLength + BundleFormat.SpriteFloatCount * 4)
            throw new BundleFormatException($"The sprite entry '{entryName}' is malformed.");
        string texture = BundleReader.DecodeName(payload.Slice(2, nameLength), entryName);
        var f = payload[(2 + nameLength)..];
        Span<float> v = stackalloc float[BundleFormat.SpriteFloatCount];
        for (int i = 0; i < v.Length; i++)
        {
            v[i] = BinaryPrimitives.ReadSingleLittleEndian(f[(i * 4)..]);
            // Rejects NaN and infinities; Sprite.Create checks the rectangle's bounds and the
            // scale's sign.
            if (!float.IsFinite(v[i])) throw new BundleFormatException($"The sprite entry '{entryName}' holds a value that is not a finite number.");
        }
        return new SpriteData(texture, new Rect(v[0], v[1], v[2], v[3]), new Vector2(v[4], v[5]), v[6]);
    }
}
