using Mirvane.TestSupport;
using Mirvane.Core;
using Mirvane.Tests.Services;

namespace Mirvane.Tests.Boot;

public class CryptoMgrTests
{
    [Fact]
    public void The_cipher_is_AES_in_ECB_mode_keyed_by_the_utf8_bytes_of_the_key()
    {
        // The AES-128 example vector: key 00..0f, plaintext 00112233..ff.
        string key = new(Enumerable.Range(0, 16).Select(i => (char)i).ToArray());
        // The block is encrypted twice in a row. In ECB mode equal blocks give equal ciphertext,
        // so the expected hex repeats itself; a chained mode would change the second half.
        byte[] block = Convert.FromHexString("00112233445566778899aabbccddeeff");
        byte[] cipher = CryptoMgr.AesEncryptWithNoPadding(block.Concat(block).ToArray(), key)!;

        Assert.Equal("69c4e0d86a7b0430d8cdb78070b4c55a69c4e0d86a7b0430d8cdb78070b4c55a", Convert.ToHexStringLower(cipher));
        Assert.Equal(block.Concat(block), CryptoMgr.AesDecryptWithNoPadding(cipher, key)!);
    }

    [Fact]
    public void Padded_and_text_forms_round_trip()
    {
        var plain = PackageFixture.Plain(33);
        var cipher = CryptoMgr.AesEncrypt(plain, PackageFixture.Key)!;
        // Padding fills up to the next multiple of 16, so 33 bytes become 48.
        Assert.Equal(48, cipher.Length);
        Assert.Equal(plain, CryptoMgr.AesDecrypt(cipher, PackageFixture.Key));

        string text = CryptoMgr.EncryptStr("héllo, 世界", PackageFixture.Key)!;
        // The text form is the Base64 of the encrypted UTF-8 bytes, so it can be read by anything
        // that handles the byte form.
        Assert.Equal(Convert.ToBase64String(CryptoMgr.AesEncrypt("héllo, 世界"u8.ToArray(), PackageFixture.Key)!), text);
        Assert.Equal("héllo, 世界", CryptoMgr.DecryptStr(text, PackageFixture.Key));
    }

    /// <summary>
    /// The calls are stored as delegates so that they run inside the test, after its log capture
    /// has begun. Keys of 10 and 20 bytes match no AES key size, and 15 or 17 bytes do not fill
    /// whole blocks.
    /// </summary>
    public static TheoryData<string, Func<object?>> Failures => new()
    {
        { "text that is not Base64", () => CryptoMgr.DecryptStr("not base64!", PackageFixture.Key) },
        { "a key of 10 bytes", () => CryptoMgr.AesEncrypt([1, 2, 3], "0123456789") },
        { "a key of 20 bytes", () => CryptoMgr.EncryptStr("x", "0123456789abcdefghij") },
        { "unpadded input of 15 bytes", () => CryptoMgr.AesEncryptWithNoPadding(new byte[15], PackageFixture.Key) },
        { "unpadded input of 17 bytes", () => CryptoMgr.AesDecryptWithNoPadding(new byte[17], PackageFixture.Key) },
        { "wrong padding", () => CryptoMgr.AesDecrypt(CryptoMgr.AesEncryptWithNoPadding(new byte[16], PackageFixture.Key)!, PackageFixture.Key) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_is_logged_and_answered_with_null(string what, Func<object?> call)
    {
        using var log = new LogCapture();
        Assert.True(call() == null, what);
        // Exactly one error per failure: neither silence nor a second report is accepted.
        Assert.Single(log.Errors, m => m.StartsWith(Log.ErrorPrefix));
    }
}
