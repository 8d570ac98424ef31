using System.Security.Cryptography;
using System.Text;

namespace Mirvane.Core;

/// <summary>
/// AES helpers (128-bit blocks, ECB) keyed by the UTF-8 bytes of a text key. Every call builds its
/// own cipher; a failure is logged and answered with null rather than thrown, because interpreted
/// code calls these with keys and texts it got from outside.
/// </summary>
public static class CryptoMgr
{
    /// <summary>Encrypts the UTF-8 bytes of <paramref name="value"/> with PKCS#7 padding; the result as Base64 text.</summary>
    public static string? EncryptStr(string value, string key)
        => WithCipher(key, aes => Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(value), PaddingMode.PKCS7)));

    /// <summary>Decrypts Base64 text produced by <see cref="EncryptStr"/>; the plain UTF-8 text.</summary>
    public static string? DecryptStr(string value, string key)
        => WithCipher(key, aes => Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(value), PaddingMode.PKCS7)));

    /// <summary>Encrypts with PKCS#7 padding (always 1 to 16 bytes added).</summary>
    public static byte[]? AesEncrypt(byte[] toEncryptArray, string key)
        => WithCipher(key, aes => aes.EncryptEcb(toEncryptArray, PaddingMode.PKCS7));

    /// <summary>Decrypts and removes PKCS#7 padding.</summary>
    public static byte[]? AesDecrypt(byte[] toDecryptArray, string key)
        => WithCipher(key, aes => aes.DecryptEcb(toDecryptArray, PaddingMode.PKCS7));

    /// <summary>Encrypts whole blocks without padding; the input must be a multiple of 16 bytes long.</summary>
    public static byte[]? AesEncryptWithNoPadding(byte[] toEncryptArray, string key)
        => WithCipher(key, aes => aes.EncryptEcb(toEncryptArray, PaddingMode.None));

    /// <summary>Decrypts whole blocks without padding; the input must be a multiple of 16 bytes long.</summary>
    public static byte[]? AesDecryptWithNoPadding(byte[] toDecryptArray, string key)
        => WithCipher(key, aes => aes.DecryptEcb(toDecryptArray, PaddingMode.None));

    /// <summary>
    /// A fresh AES cipher keyed by the UTF-8 bytes of <paramref name="key"/>. Throws a
    /// <see cref="CryptographicException"/> when the key is not 16, 24 or 32 bytes long.
    /// </summary>
    internal static Aes CreateCipher(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var aes = Aes.Create();
        try
        {
            aes.Key = Encoding.UTF8.GetBytes(key);
        }
        catch
        {
            aes.Dispose();
            throw;
        }
        return aes;
    }

    // Runs the operation with a fresh cipher for the key; a failure is logged and answered with null.
    private static T? WithCipher<T>(string key, Func<Aes, T> operation) where T : class
    {
        try
        {
            using var aes = CreateCipher(key);
            return operation(aes);
        }
        catch (Exception e)
        {
            Log.PrintError(e);
            return null;
        }
    }
}
