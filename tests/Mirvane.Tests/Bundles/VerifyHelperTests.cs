/*
 * Checks VerifyHelper's checksum, cipher, MD5 and file length functions against known values or a
 * slow, plain calculation written in the test. No fixture is needed; the cipher test that reads a
 * file makes and deletes its own temporary one.
 */
using System.Text;
using Mirvane.Bundles;

namespace Mirvane.Tests.Bundles;

public class VerifyHelperTests
{
    [Theory]
    [InlineData("123456789", 0x0376E6E7u)]
    [InlineData("", 0xFFFFFFFFu)]
    public void Crc32Mpeg2MatchesKnownValues(string text, uint expected)
    {
        Assert.Equal(expected, VerifyHelper.GetCRC32(Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void ARunningCrcOverPiecesOfAnyLengthEqualsTheCrcOfTheWhole()
    {
        var bytes = new byte[10_007];
        new Random(5).NextBytes(bytes);
        uint bytewise = 0xFFFFFFFFu;
        // The reference, one byte at a time: the top byte of the running value XORed with the data
        // byte picks the table entry, and the rest shifts up by 8 bits.
        foreach (byte b in bytes) bytewise = VerifyHelper.CRCTable[(bytewise >> 24) ^ b] ^ (bytewise << 8);

        // Mixes lengths that are multiples of four with ones that are not, so pieces start at odd
        // offsets and end in remainders: with 4096 the last piece is 1815 bytes.
        foreach (int piece in new[] { 1, 3, 4, 7, 4096, 10_007 })
        {
            uint crc = VerifyHelper.CrcInitial;
            for (int at = 0; at < bytes.Length; at += piece)
                crc = VerifyHelper.UpdateCRC32(crc, bytes.AsSpan(at, Math.Min(piece, bytes.Length - at)));
            Assert.Equal(bytewise, crc);
        }
        Assert.Equal(bytewise, VerifyHelper.GetCRC32(bytes));
    }

    [Fact]
    public void CrcTableIsTheMpeg2Table()
    {
        Assert.Equal(0u, VerifyHelper.CRCTable[0]);
        // Entry 1 is the CRC-32 polynomial itself, in most-significant-bit-first form.
        Assert.Equal(0x04C11DB7u, VerifyHelper.CRCTable[1]);
        Assert.Equal(0xB1F740B4u, VerifyHelper.CRCTable[255]);
    }

    public static TheoryData<string, int> CipherCases => new()
    {
        { "k", 10 },         // one character: every byte XORed with the same value
        { "abc", 7 },        // byte 3 uses the first character again
        { "\u1234xy", 9000 }, // a character above 0xFF contributes its low byte; longer than the key stream
        { new string('q', 5000), 12345 },
    };

    [Theory]
    [MemberData(nameof(CipherCases))]
    public void CipherXorsEachByteWithTheRepeatingKeyLowByte(string key, int length)
    {
        var plain = new byte[length];
        new Random(length).NextBytes(plain);
        var data = (byte[])plain.Clone();

        VerifyHelper.ApplyCipher(data, key);

        for (int i = 0; i < length; i++)
            Assert.Equal((byte)(plain[i] ^ (key[i % key.Length] & 0xFF)), data[i]);
        // XOR with the same key undoes itself, so a second pass must restore the plain bytes.
        VerifyHelper.ApplyCipher(data, key);
        Assert.Equal(plain, data);
    }

    [Fact]
    public void EmptyKeyIsRefused()
    {
        // The key repeats by its length, so an empty one has no byte to offer and is rejected
        // instead of leaving the data as it was.
        var e = Assert.Throws<ArgumentException>(() => VerifyHelper.ApplyCipher(new byte[3], ""));
        Assert.Contains("empty", e.Message);
    }

    [Fact]
    public void CreateEncryptDataEnciphersWithoutChangingTheFile()
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, [1, 2, 3, 4]);
            // Only the low bytes of the key count, 1 and 2 here, so 1, 2, 3, 4 becomes 0, 0, 2, 6.
            byte[] enc = VerifyHelper.CreateEncryptData(file, "\u0101\u0002");
            Assert.Equal(new byte[] { 1 ^ 1, 2 ^ 2, 3 ^ 1, 4 ^ 2 }, enc);
            Assert.Equal(new byte[] { 1, 2, 3, 4 }, File.ReadAllBytes(file));
            Assert.Equal(4, VerifyHelper.GetFileLength(file));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Md5HashIsOfThePathTextNotTheFile()
    {
        // No such file exists, so getting a hash at all shows that the text is hashed and nothing
        // is opened.
        string hash = VerifyHelper.GetMd5Hash("/no/such/file.bundle");
        Assert.Matches("^[0-9a-f]{32}$", hash);
        Assert.Equal("e10adc3949ba59abbe56e057f20f883e", VerifyHelper.GetMd5Hash("123456"));
    }

    [Fact]
    public void FileLengthOfMissingFileIsAnError()
    {
        // A missing file throws, so it cannot be mistaken for an empty one. ThrowsAny also accepts
        // types derived from IOException, such as FileNotFoundException.
        Assert.ThrowsAny<IOException>(() => VerifyHelper.GetFileLength(Path.Combine(Path.GetTempPath(), "mirvane-missing-" + Guid.NewGuid())));
    }
}
