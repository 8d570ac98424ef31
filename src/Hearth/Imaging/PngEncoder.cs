/*
 * Turns RGBA pixels into the bytes of a PNG file held in memory. The image overload of Encode
 * passes its fields to the other, which checks the sizes and then writes the signature and the
 * IHDR, IDAT and IEND chunks in that order, as PngDecoder needs IHDR first and stops at IEND.
 * Compress filters the rows and deflates them into one IDAT chunk. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Hearth.Imaging;

/// <summary>
/// Writes 8-bit RGBA PNG images. Each row gets the filter that makes it smallest by the usual
/// sum-of-differences estimate; the output depends only on the pixels, so equal images give equal files.
/// </summary>
public static class PngEncoder
{
    /// <summary>Encodes <paramref name="image"/>.</summary>
    public static byte[] Encode(PngImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Encode(image.Width, image.Height, image.Rgba);
    }

    /// <summary>Encodes RGBA8 pixels (top row first; exactly width × height × 4 bytes).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // The product is taken as long so that large sizes cannot wrap to a matching length. Once
        // it equals the span's int length, the int offsets in Compress cannot overflow either.
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"Expected {(long)width * height * 4} bytes of RGBA data, got {rgba.Length}.", nameof(rgba));

        var output = new MemoryStream();
        output.Write(PngDecoder.Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // colour type RGBA
        ihdr[10] = ihdr[11] = ihdr[12] = 0;
        WriteChunk(output, "IHDR", ihdr);
        WriteChunk(output, "IDAT", Compress(width, height, rgba));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static byte[] Compress(int width, int height, ReadOnlySpan<byte> rgba)
    {
        int rowBytes = width * 4;
        var compressed = new MemoryStream();
        // The stream must be disposed before the result is read, since closing it writes the last
        // compressed block and the checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var best = new byte[rowBytes + 1];
            var trial = new byte[rowBytes + 1];
            for (int y = 0; y < height; y++)
            {
                var row = rgba.Slice(y * rowBytes, rowBytes);
                var prev = y > 0 ? rgba.Slice((y - 1) * rowBytes, rowBytes) : ReadOnlySpan<byte>.Empty;
                long bestScore = long.MaxValue;
                for (byte filter = 0; filter <= 4; filter++)
                {
                    long score = Filter(filter, row, prev, trial);
                    // Swapping keeps the winner in best and frees the other buffer for the next
                    // trial, without copying. On equal scores the lower filter number stays, which
                    // keeps the output deterministic.
                    if (score < bestScore) { bestScore = score; (best, trial) = (trial, best); }
                }
                z.Write(best);
            }
        }
        return compressed.ToArray();
    }

    // Writes the filtered row into dest (filter byte first) and returns its sum of absolute values.
    private static long Filter(byte filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> prev, byte[] dest)
    {
        dest[0] = filter;
        long score = 0;
        for (int i = 0; i < row.Length; i++)
        {
            // Neighbours are taken from the same channel one pixel (4 bytes) back; those outside
            // the image count as 0.
            int a = i >= 4 ? row[i - 4] : 0;
            int b = prev.IsEmpty ? 0 : prev[i];
            int c = !prev.IsEmpty && i >= 4 ? prev[i - 4] : 0;
            int predicted = filter switch
            {
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            // The difference wraps modulo 256: 3 - 5 is stored as 254 and scores 2.
            byte v = (byte)(row[i] - predicted);
            dest[i + 1] = v;
            score += (sbyte)v < 0 ? -(sbyte)v : v;
        }
        return score;
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        output.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        System.Text.Encoding.ASCII.GetBytes(type, typeBytes);
        output.Write(typeBytes);
        output.Write(data);
        // The checksum covers type and data but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Append(Crc32.Compute(typeBytes), data));
        output.Write(word);
    }

    private static int Paeth(int a, int b, int c)
    {
        // With a=10, b=20, c=10, p is 20 and b wins. Ties must go to a, then b, or decoders would
        // rebuild other pixels.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}
