/*
 * Assembles PNG files chunk by chunk and makes test pixels. Build checks none of its arguments, so
 * callers can also describe images that break the format, such as too few rows or a missing
 * palette, while the chunk lengths and CRCs stay correct.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Hearth.Imaging;

namespace Hearth.Tests.Assets;

/// <summary>Writes small PNG files by hand (unfiltered rows), to feed the decoder kinds of image the encoder never makes.</summary>
public static class PngFixture
{
    /// <summary>
    /// Rows are written as given, so the caller must already have packed the samples to the bit
    /// depth.
    /// </summary>
    public static byte[] Build(int width, int height, int bitDepth, int colorType, byte[][] rows,
        byte[]? palette = null, byte[]? trns = null, int interlace = 0)
    {
        var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = (byte)bitDepth;
        ihdr[9] = (byte)colorType;
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only value PNG defines
        // for them.
        ihdr[12] = (byte)interlace;
        Chunk(output, "IHDR", ihdr);
        // PNG requires the palette before tRNS, and both before the image data.
        if (palette != null) Chunk(output, "PLTE", palette);
        if (trns != null) Chunk(output, "tRNS", trns);
        var raw = new MemoryStream();
        // The stream must be closed before raw is read, or the end of the compressed data would be
        // missing; leaveOpen keeps raw usable afterwards. The 0 ahead of each row is its filter
        // type, none.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            foreach (var row in rows) { z.WriteByte(0); z.Write(row); }
        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    public static void Chunk(Stream output, string type, byte[] data)
    {
        var word = new byte[4];
        // The length counts the data alone, whereas the CRC below covers type and data.
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        output.Write(word);
        var typeAndData = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        output.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Compute(typeAndData));
        output.Write(word);
    }

    /// <summary>A deterministic RGBA image with noise, flat runs and gradients, so every row filter gets used.</summary>
    public static byte[] Pixels(int width, int height, int seed)
    {
        var random = new Random(seed);
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                // Rows repeat in threes, so an image needs at least three rows to contain a
                // gradient; the 4x2 logo has only noise and a flat row.
                switch (y % 3)
                {
                    case 0: random.NextBytes(rgba.AsSpan(o, 4)); break;
                    case 1: rgba[o] = 200; rgba[o + 1] = 10; rgba[o + 2] = 10; rgba[o + 3] = 255; break;
                    // The casts wrap past 255: at x = 37 the red value 259 becomes 3.
                    default: rgba[o] = (byte)(x * 7); rgba[o + 1] = (byte)(y * 5); rgba[o + 2] = (byte)(x + y); rgba[o + 3] = (byte)(255 - x); break;
                }
            }
        return rgba;
    }
}
