using System.Buffers.Binary;
using StbImageSharp;

namespace Hearth.Imaging;

/// <summary>
/// Reads PNG images into 8-bit RGBA: every colour type (grey, RGB, palette, grey with alpha, RGBA),
/// bit depths 1, 2, 4, 8 and 16 where PNG allows them, transparency from tRNS, interlaced or not.
/// The chunk structure, CRCs and header are checked here first, and image size is bounded so that
/// hostile files cannot make the decoder allocate without limit; the pixels are decoded by
/// StbImageSharp (stb_image), which does inflation, row filters and conversion to RGBA.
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

        while (!ended)
        {
            if (png.Length - pos < 12) throw new PngFormatException("The PNG image is truncated: a chunk header is cut off.");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            if (length > int.MaxValue || length > png.Length - pos - 12)
                throw new PngFormatException("The PNG image is truncated or damaged: a chunk runs past the end of the data.");
            var typeAndData = png.Slice(pos + 4, 4 + (int)length);
            uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            string type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            if (Crc32.Compute(typeAndData) != storedCrc)
                throw new PngFormatException($"The PNG image is damaged: the CRC of chunk '{type}' does not match.");
            var data = typeAndData[4..];
            pos += 12 + (int)length;

            if (header == null && type != "IHDR") throw new PngFormatException("The PNG image is damaged: IHDR is not the first chunk.");
            switch (type)
            {
                case "IHDR":
                    if (header != null) throw new PngFormatException("The PNG image has more than one IHDR chunk.");
                    header = Header.Read(data);
                    break;
                case "PLTE":
                    if (data.Length == 0 || data.Length % 3 != 0 || data.Length > 256 * 3)
                        throw new PngFormatException("The PNG image has a malformed palette.");
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    transparency = data.ToArray();
                    break;
                case "IDAT":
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

        // The chunks are sound and the size is bounded: the pixels come from stb_image.
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(png.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new PngFormatException($"The PNG image data is damaged or ends early ({e.Message}).", e);
        }
        if (result.Width != h.Width || result.Height != h.Height || result.Data.Length != (long)h.Width * h.Height * 4)
            throw new PngFormatException("The PNG image data does not match its header.");
        return new PngImage(h.Width, h.Height, result.Data);
    }

    private readonly record struct Header(int Width, int Height, int BitDepth, int ColorType)
    {
        public static Header Read(ReadOnlySpan<byte> data)
        {
            if (data.Length != 13) throw new PngFormatException("The PNG image has a malformed IHDR chunk.");
            uint width = BinaryPrimitives.ReadUInt32BigEndian(data);
            uint height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
            int depth = data[8], colorType = data[9];
            if (width == 0 || height == 0) throw new PngFormatException("The PNG image has a zero width or height.");
            if (width > MaxDimension || height > MaxDimension)
                throw new PngFormatException($"The PNG image is {width}x{height}; at most {MaxDimension} pixels per side are accepted.");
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
            if (data[12] > 1) throw new PngFormatException($"The PNG image uses the unknown interlace method {data[12]}.");
            return new Header((int)width, (int)height, depth, colorType);
        }
    }
}
