/*
 * Checks the PNG encoder, the decoder and the CRC routine against each other and against images
 * with known pixels. The round trip encodes generated pixels and decodes them again. The two data
 * methods feed theories with files from PngFixture.Build, which takes width, height, bit depth,
 * colour type and raw rows, so they can hold formats and faults chosen by hand. Good files are
 * compared pixel by pixel, bad ones by a word in the exception message. The tests share no state
 * and can run in any order.
 */
using Hearth.Imaging;

namespace Hearth.Tests.Assets;

public class PngCodecTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(37, 23)]
    [InlineData(256, 3)]
    public void Encoded_images_decode_to_the_same_pixels(int width, int height)
    {
        // The seed follows from the size, so 37 by 23 gives 1170 and each case gets its own.
        var rgba = PngFixture.Pixels(width, height, seed: width * 31 + height);
        var png = PngEncoder.Encode(width, height, rgba);

        var image = PngDecoder.Decode(png);

        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        Assert.Equal(rgba, image.Rgba);
    }

    public static TheoryData<string, byte[], byte[]> ColourTypes()
    {
        var data = new TheoryData<string, byte[], byte[]>();
        // Each case: a small image; expected RGBA of its pixels.
        data.Add("grey 8", PngFixture.Build(4, 1, 8, 0, [[0, 85, 170, 255]]),
            [0, 0, 0, 255, 85, 85, 85, 255, 170, 170, 170, 255, 255, 255, 255, 255]);
        // Samples are packed from the high bit down: 1010 gives white, black, white, black, and
        // the low four bits are padding.
        data.Add("grey 1", PngFixture.Build(4, 1, 1, 0, [[0b1010_0000]]),
            [255, 255, 255, 255, 0, 0, 0, 255, 255, 255, 255, 255, 0, 0, 0, 255]);
        // The bytes split into samples 15, 0, 5 and 10, each scaled by 17 to reach 0 to 255. The
        // transparent grey is compared with the unscaled sample, so 5 becomes 85 with alpha 0.
        data.Add("grey 4 with transparent grey", PngFixture.Build(4, 1, 4, 0, [[0xF0, 0x5A]], trns: [0, 0x5]),
            [255, 255, 255, 255, 0, 0, 0, 255, 85, 85, 85, 0, 170, 170, 170, 255]);
        // Only the high byte of a 16-bit sample is kept: 0x1234 becomes 0x12, and 0x0001 becomes
        // 0.
        data.Add("grey 16", PngFixture.Build(4, 1, 16, 0, [[0xAB, 0xCD, 0, 1, 0xFF, 0xFF, 0x12, 0x34]]),
            [0xAB, 0xAB, 0xAB, 255, 0, 0, 0, 255, 255, 255, 255, 255, 0x12, 0x12, 0x12, 255]);
        // The transparent colour is stored as three two-byte values, here 4, 5, 6, and only a
        // pixel matching all three loses its alpha.
        data.Add("rgb 8 with transparent colour", PngFixture.Build(4, 1, 8, 2, [[1, 2, 3, 4, 5, 6, 1, 2, 3, 9, 9, 9]], trns: [0, 4, 0, 5, 0, 6]),
            [1, 2, 3, 255, 4, 5, 6, 0, 1, 2, 3, 255, 9, 9, 9, 255]);
        // The alpha list covers the first two palette entries; entries beyond its end are opaque.
        data.Add("palette 2 with partial alpha", PngFixture.Build(4, 1, 2, 3, [[0b00_01_10_11]], palette: [10, 11, 12, 20, 21, 22, 30, 31, 32, 40, 41, 42], trns: [0, 128]),
            [10, 11, 12, 0, 20, 21, 22, 128, 30, 31, 32, 255, 40, 41, 42, 255]);
        data.Add("grey alpha 8", PngFixture.Build(4, 1, 8, 4, [[10, 0, 20, 100, 30, 200, 40, 255]]),
            [10, 10, 10, 0, 20, 20, 20, 100, 30, 30, 30, 200, 40, 40, 40, 255]);
        // A single pixel lies in the first Adam7 pass, so the other six passes are empty and must
        // be skipped.
        data.Add("interlaced (Adam7) grey 8", PngFixture.Build(1, 1, 8, 0, [[77]], interlace: 1), [77, 77, 77, 255]);
        // An index past a short palette reads as transparent black, as stb_image fills the palette table.
        data.Add("palette index past the palette", PngFixture.Build(2, 1, 8, 3, [[0, 5]], palette: [1, 2, 3]), [1, 2, 3, 255, 0, 0, 0, 0]);
        // Four pixels of eight bytes; the bytes at even positions are the high ones, hence steps
        // of 16 in the result.
        data.Add("rgba 16", PngFixture.Build(4, 1, 16, 6, [Enumerable.Range(0, 32).Select(i => (byte)(i * 8)).ToArray()]),
            [0, 16, 32, 48, 64, 80, 96, 112, 128, 144, 160, 176, 192, 208, 224, 240]);
        return data;
    }

    [Theory]
    [MemberData(nameof(ColourTypes))]
    public void Every_colour_type_decodes_to_rgba(string kind, byte[] png, byte[] expected)
    {
        var image = PngDecoder.Decode(png);
        Assert.True(expected.SequenceEqual(image.Rgba), $"{kind}: got {string.Join(",", image.Rgba)}");
    }

    public static TheoryData<string, byte[], string> BadImages()
    {
        var good = PngEncoder.Encode(2, 2, new byte[16]);
        var damaged = (byte[])good.Clone();
        // Byte 20 is the top byte of the height, so the CRC has to be checked before the now huge
        // height is judged.
        damaged[20] ^= 0x40; // inside IHDR
        var shortData = PngFixture.Build(4, 2, 8, 0, [[1, 2, 3, 4]]);
        // The cut-off case loses the 12-byte end chunk and 8 bytes of the chunk before it. The
        // huge image has 268435456 pixels and no rows, so the size limit must be reported ahead of
        // the missing data.
        return new TheoryData<string, byte[], string>
        {
            { "not a PNG", "GIF89a-----------------"u8.ToArray(), "signature" },
            { "unknown interlace method", PngFixture.Build(1, 1, 8, 0, [[0]], interlace: 2), "interlace method 2" },
            { "damaged header", damaged, "CRC" },
            { "cut off", good[..(good.Length - 20)], "truncated" },
            { "palette image without palette", PngFixture.Build(1, 1, 8, 3, [[0]]), "PLTE" },
            { "fewer rows than the height", shortData, "ends early" },
            { "bit depth not allowed for RGB", PngFixture.Build(1, 1, 4, 2, [[0]]), "bit depth 4" },
            { "claims a huge image", PngFixture.Build(16384, 16384, 1, 0, []), "at most 67108864 pixels" },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bad_images_fail_with_a_reason(string kind, byte[] png, string reason)
    {
        var e = Assert.Throws<PngFormatException>(() => PngDecoder.Decode(png));
        Assert.True(e.Message.Contains(reason, StringComparison.OrdinalIgnoreCase), $"{kind}: {e.Message}");
    }

    [Fact]
    public void Crc32_matches_the_standard_check_value_and_a_bitwise_reference()
    {
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        // Append continues from a finished CRC, not from the inner register, so partial results
        // can be chained.
        Assert.Equal(Crc32.Compute("123456789"u8), Crc32.Append(Crc32.Compute("1234"u8), "56789"u8));

        // Every length up to a few words, so the eight-byte steps and the byte tail both count.
        var data = new byte[40];
        new Random(5).NextBytes(data);
        for (int length = 0; length <= data.Length; length++)
            Assert.Equal(BitwiseCrc(data.AsSpan(0, length)), Crc32.Compute(data.AsSpan(0, length)));
    }

    private static uint BitwiseCrc(ReadOnlySpan<byte> data)
    {
        // Starts with all bits set and inverts at the end, so empty data gives 0, which the loop
        // above checks at length 0.
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
