/*
 * Turns PNG bytes into top-down RGBA pixels in four stages that Decode runs in order. It walks the
 * chunks to gather header, palette, transparency and compressed data, inflates the joined image
 * data, undoes the row filters in place, and expands the samples to four bytes per pixel. The
 * Header value, checked once in Header.Read, supplies the row geometry by which the later stages
 * size and index their buffers. Between inflating and expanding, the buffer holds one filter byte
 * plus RowBytes bytes for each row.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Hearth.Imaging;

/// <summary>
/// Reads PNG images into 8-bit RGBA: every colour type (grey, RGB, palette, grey with alpha, RGBA),
/// bit depths 1, 2, 4, 8 and 16 where PNG allows them, transparency from tRNS. Interlaced images are
/// refused with a clear error. Chunk CRCs are checked, and image size is bounded so that hostile
/// files cannot make the decoder allocate without limit.
/// </summary>
public static class PngDecoder
{
    /// <summary>The largest width or height accepted.</summary>
    public const int MaxDimension = 16384;

    /// <summary>
    /// The most pixels accepted (8192 × 8192): a few bytes of compressed zeros can claim a huge
    /// image, and decoding allocates for the whole of it.
    /// </summary>
    public const long MaxPixels = 8192L * 8192;

    /// <summary>
    /// Shared with PngEncoder, which writes these same bytes at the start of its output.
    /// </summary>
    internal static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True when <paramref name="data"/> starts with the PNG signature.</summary>
    public static bool HasSignature(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    /// <summary>Decodes a PNG file. Throws <see cref="PngFormatException"/> for bytes it cannot read.</summary>
    public static PngImage Decode(ReadOnlySpan<byte> png)
    {
        if (!HasSignature(png)) throw new PngFormatException("Not a PNG image: the PNG signature is missing.");

        Header? header = null;
        byte[]? palette = null;
        byte[]? transparency = null;
        var idat = new MemoryStream();
        bool ended = false;
        int pos = Signature.Length;

        // Only IEND ends the loop, so data that stops before it is reported as truncated by the
        // length check below.
        while (!ended)
        {
            // 12 bytes is the smallest chunk: 4 for the length, 4 for the type, 4 for the CRC and
            // no data.
            if (png.Length - pos < 12) throw new PngFormatException("The PNG image is truncated: a chunk header is cut off.");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            // The check above keeps the right-hand side at zero or more. With 20 bytes left, a
            // length of 8 is the most that passes. Passing also makes the int casts below
            // lossless.
            if (length > int.MaxValue || length > png.Length - pos - 12)
                throw new PngFormatException("The PNG image is truncated or damaged: a chunk runs past the end of the data.");
            // The CRC covers the type and the data but not the length field, so the slice starts 4
            // bytes into the chunk.
            var typeAndData = png.Slice(pos + 4, 4 + (int)length);
            uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            string type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            if (Crc32.Compute(typeAndData) != storedCrc)
                throw new PngFormatException($"The PNG image is damaged: the CRC of chunk '{type}' does not match.");
            var data = typeAndData[4..];
            pos += 12 + (int)length;

            // Because nothing may precede IHDR, even an IEND is refused without it, and the header
            // is set whenever the loop ends normally.
            if (header == null && type != "IHDR") throw new PngFormatException("The PNG image is damaged: IHDR is not the first chunk.");
            switch (type)
            {
                case "IHDR":
                    if (header != null) throw new PngFormatException("The PNG image has more than one IHDR chunk.");
                    header = Header.Read(data);
                    break;
                case "PLTE":
                    // An entry is three bytes, R, G and B, so a valid palette has 1 to 256
                    // entries.
                    if (data.Length == 0 || data.Length % 3 != 0 || data.Length > 256 * 3)
                        throw new PngFormatException("The PNG image has a malformed palette.");
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    // Kept as raw bytes because their meaning depends on the colour type; ToRgba
                    // interprets them.
                    transparency = data.ToArray();
                    break;
                case "IDAT":
                    // The compressed stream may be split over several IDAT chunks at any byte, so
                    // the pieces are joined here and inflated only after the loop.
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
                default:
                    // Upper-case first letter marks a chunk needed to show the image correctly.
                    if (char.IsAsciiLetterUpper(type[0]))
                        throw new PngFormatException($"The PNG image uses the unsupported critical chunk '{type}'.");
                    break;
            }
        }

        var h = header!.Value;
        if (h.ColorType == 3 && palette == null) throw new PngFormatException("The palette PNG image has no PLTE chunk.");
        if (idat.Length == 0) throw new PngFormatException("The PNG image has no image data (IDAT).");

        byte[] raw = Inflate(idat, h);
        // Must run before ToRgba, since until then the buffer holds differences from neighbouring
        // bytes rather than samples.
        Unfilter(raw, h);
        return new PngImage(h.Width, h.Height, ToRgba(raw, h, palette, transparency));
    }

    private static byte[] Inflate(MemoryStream idat, Header h)
    {
        // Each row carries one filter byte before its samples. An 8-bit RGB image of 10x2 needs 2
        // * (30 + 1) = 62 bytes.
        long expected = (long)h.Height * (h.RowBytes + 1);
        if (expected > Array.MaxLength) throw new PngFormatException("The PNG image is too large.");
        var raw = new byte[expected];
        // Writing left the position at the end; without the rewind the decompressor would find no
        // input.
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            // A single Read may return fewer bytes than asked for, so this reads until the buffer
            // is full or the stream ends. A short count then gives the error below instead of an
            // EndOfStreamException.
            int got = z.ReadAtLeast(raw, raw.Length, throwOnEndOfStream: false);
            if (got < raw.Length)
                throw new PngFormatException($"The PNG image data ends early: {got} of {raw.Length} bytes.");
        }
        catch (InvalidDataException e)
        {
            throw new PngFormatException("The PNG image data is not valid compressed data.", e);
        }
        return raw;
    }

    /// <summary>
    /// Restores the bytes in place, top row first and left to right. The order matters because each
    /// prediction reads neighbours that must already be restored.
    /// </summary>
    private static void Unfilter(byte[] raw, Header h)
    {
        int stride = h.RowBytes + 1, bpp = h.FilterBytesPerPixel;
        for (int y = 0; y < h.Height; y++)
        {
            // Both offsets skip the filter byte. In the first row prev is negative, and the y > 0
            // tests below keep it from being used.
            int row = y * stride + 1, prev = row - stride;
            byte filter = raw[row - 1];
            for (int i = 0; i < h.RowBytes; i++)
            {
                // a is the matching byte of the pixel to the left, b the one above, c the one
                // above left. Neighbours outside the image count as 0.
                int a = i >= bpp ? raw[row + i - bpp] : 0;
                int b = y > 0 ? raw[prev + i] : 0;
                int c = y > 0 && i >= bpp ? raw[prev + i - bpp] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => throw new PngFormatException($"The PNG image uses the unknown row filter {filter}."),
                };
                // The sum wraps modulo 256: a stored 200 plus a prediction of 100 gives 300, kept
                // as 44.
                raw[row + i] = (byte)(raw[row + i] + add);
            }
        }
    }

    /// <summary>
    /// Picks whichever neighbour lies closest to a + b - c, with ties going to a, then b. For a =
    /// 10, b = 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is returned. The
    /// encoder calls it too, so both directions must agree on the tie order.
    /// </summary>
    internal static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] raw, Header h, byte[]? palette, byte[]? trns)
    {
        // Header.Read caps the pixel count at 67,108,864, so the size is at most 268,435,456 bytes
        // and the int offsets below cannot overflow.
        var rgba = new byte[(long)h.Width * h.Height * 4];
        int stride = h.RowBytes + 1, channels = h.Channels, depth = h.BitDepth;
        int maxSample = (1 << depth) - 1;
        for (int y = 0; y < h.Height; y++)
        {
            int row = y * stride + 1;
            for (int x = 0; x < h.Width; x++)
            {
                int o = (y * h.Width + x) * 4;
                switch (h.ColorType)
                {
                    case 0:
                    {
                        int s = Sample(raw, row, x, depth);
                        byte g = Scale(s, depth, maxSample);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                        // The transparent grey is compared with the unscaled sample, so 16-bit
                        // values that differ only in their low byte stay distinct. A tRNS shorter
                        // than two bytes leaves the pixel opaque.
                        rgba[o + 3] = trns is { Length: >= 2 } && BinaryPrimitives.ReadUInt16BigEndian(trns) == s ? (byte)0 : (byte)255;
                        break;
                    }
                    case 2:
                    {
                        int r = Sample(raw, row, x * 3, depth), g = Sample(raw, row, x * 3 + 1, depth), b = Sample(raw, row, x * 3 + 2, depth);
                        rgba[o] = Scale(r, depth, maxSample);
                        rgba[o + 1] = Scale(g, depth, maxSample);
                        rgba[o + 2] = Scale(b, depth, maxSample);
                        // A pixel becomes clear only when all three unscaled samples equal the
                        // tRNS colour.
                        bool clear = trns is { Length: >= 6 }
                            && BinaryPrimitives.ReadUInt16BigEndian(trns) == r
                            && BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2)) == g
                            && BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4)) == b;
                        rgba[o + 3] = clear ? (byte)0 : (byte)255;
                        break;
                    }
                    case 3:
                    {
                        int index = Sample(raw, row, x, depth);
                        // The bit depth can express more indices than the palette has. With two
                        // colours (6 bytes), index 1 ends at byte 5 and passes, while index 2
                        // would need byte 8 and is refused.
                        if (index * 3 + 2 >= palette!.Length)
                            throw new PngFormatException($"The PNG image uses palette index {index}, beyond its {palette.Length / 3} colours.");
                        rgba[o] = palette[index * 3];
                        rgba[o + 1] = palette[index * 3 + 1];
                        rgba[o + 2] = palette[index * 3 + 2];
                        // tRNS may list fewer entries than the palette; the colours after its end
                        // are opaque.
                        rgba[o + 3] = trns != null && index < trns.Length ? trns[index] : (byte)255;
                        break;
                    }
                    // Header.Read lets only types 4 and 6 get here, with two or four channels.
                    // Alpha comes from the samples, and tRNS is not consulted.
                    default:
                        for (int c = 0; c < channels; c++)
                        {
                            byte v = Scale(Sample(raw, row, x * channels + c, depth), depth, maxSample);
                            if (channels == 2) { if (c == 0) rgba[o] = rgba[o + 1] = rgba[o + 2] = v; else rgba[o + 3] = v; }
                            else rgba[o + c] = v;
                        }
                        break;
                }
            }
        }
        return rgba;
    }

    // Reads sample number n of a row at the image's bit depth (packed, most significant bits first).
    private static int Sample(byte[] raw, int row, int n, int depth) => depth switch
    {
        8 => raw[row + n],
        16 => (raw[row + n * 2] << 8) | raw[row + n * 2 + 1],
        _ => (raw[row + n * depth / 8] >> (8 - depth - n * depth % 8)) & ((1 << depth) - 1),
    };

    /// <summary>
    /// Stretches low depths over the full range, so 2-bit samples 0 to 3 become 0, 85, 170 and 255.
    /// 16-bit samples keep only their high byte.
    /// </summary>
    private static byte Scale(int sample, int depth, int maxSample) => depth switch
    {
        8 => (byte)sample,
        16 => (byte)(sample >> 8),
        _ => (byte)(sample * 255 / maxSample),
    };

    private readonly record struct Header(int Width, int Height, int BitDepth, int ColorType)
    {
        public int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        /// <summary>
        /// Rounds up to whole bytes, as each row starts on a byte boundary: 10 pixels at 1 bit take
        /// 2 bytes.
        /// </summary>
        public int RowBytes => (int)(((long)Width * Channels * BitDepth + 7) / 8);
        /// <summary>
        /// The distance back to the matching byte of the previous pixel: 6 for 16-bit RGB. Packed
        /// depths would give 0, so the minimum of 1 makes them use the preceding byte.
        /// </summary>
        public int FilterBytesPerPixel => Math.Max(1, Channels * BitDepth / 8);

        public static Header Read(ReadOnlySpan<byte> data)
        {
            if (data.Length != 13) throw new PngFormatException("The PNG image has a malformed IHDR chunk.");
            uint width = BinaryPrimitives.ReadUInt32BigEndian(data);
            uint height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
            int depth = data[8], colorType = data[9];
            if (width == 0 || height == 0) throw new PngFormatException("The PNG image has a zero width or height.");
            // Tested while still unsigned, so a value above int.MaxValue is refused here rather
            // than turning negative in the later cast.
            if (width > MaxDimension || height > MaxDimension)
                throw new PngFormatException($"The PNG image is {width}x{height}; at most {MaxDimension} pixels per side are accepted.");
            // Both sides can be within bounds and the product still too large: 16384x4096 is just
            // accepted, 16384x8192 is not.
            if ((long)width * height > MaxPixels)
                throw new PngFormatException($"The PNG image is {width}x{height}; at most {MaxPixels} pixels are accepted.");
            bool valid = colorType switch
            {
                0 => depth is 1 or 2 or 4 or 8 or 16,
                3 => depth is 1 or 2 or 4 or 8,
                2 or 4 or 6 => depth is 8 or 16,
                _ => false,
            };
            if (!valid) throw new PngFormatException($"The PNG image has an invalid colour type {colorType} with bit depth {depth}.");
            if (data[10] != 0 || data[11] != 0) throw new PngFormatException("The PNG image uses an unknown compression or filter method.");
            if (data[12] == 1) throw new PngFormatException("Interlaced PNG images are not supported; save the image without interlacing.");
            if (data[12] != 0) throw new PngFormatException($"The PNG image uses the unknown interlace method {data[12]}.");
            return new Header((int)width, (int)height, depth, colorType);
        }
    }
}
