using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Security.Cryptography;
using System.Text;

namespace Mirvane.Bundles;

public static partial class VerifyHelper
{
    // Key streams are laid out to at least this many bytes so the XOR runs over whole vectors.
    private const int KeyStreamMinLength = 4096;

    /// <summary>
    /// Applies the bundle cipher in place: byte i is XORed with the low 8 bits of
    /// key[i mod key length]. Enciphering and deciphering are the same operation. An empty key cannot
    /// drive the cipher and is refused.
    /// </summary>
    public static void ApplyCipher(Span<byte> data, ReadOnlySpan<char> secretKey)
    {
        if (secretKey.Length == 0) throw new ArgumentException("The bundle key is empty; a key needs at least one character.", nameof(secretKey));
        if (data.Length == 0) return;

        byte[] keyStream = KeyStreamFor(secretKey);
        // The key stream is a whole number of key periods, so each chunk starts at key index 0.
        for (int offset = 0; offset < data.Length; offset += keyStream.Length)
        {
            Span<byte> chunk = data.Slice(offset, Math.Min(keyStream.Length, data.Length - offset));
            Xor(chunk, keyStream);
        }
    }

    // The last key stream made on this thread: a package's bundles are all deciphered with one key,
    // and laying the stream out costs more than deciphering a small bundle.
    [ThreadStatic] private static char[]? t_streamKey;
    [ThreadStatic] private static byte[]? t_keyStream;

    private static byte[] KeyStreamFor(ReadOnlySpan<char> secretKey)
    {
        if (t_keyStream != null && secretKey.SequenceEqual(t_streamKey)) return t_keyStream;
        int n = secretKey.Length;
        int repeats = Math.Max(1, (KeyStreamMinLength + n - 1) / n);
        var keyStream = new byte[n * repeats];
        for (int i = 0; i < keyStream.Length; i++) keyStream[i] = (byte)secretKey[i % n];
        t_streamKey = secretKey.ToArray();
        t_keyStream = keyStream;
        return keyStream;
    }

    // keyStream is at least as long as data (the caller slices data to it).
    private static void Xor(Span<byte> data, ReadOnlySpan<byte> keyStream)
    {
        if (keyStream.Length < data.Length) throw new ArgumentException("The key stream is shorter than the data.", nameof(keyStream));
        ref byte d = ref MemoryMarshal.GetReference(data);
        ref byte k = ref MemoryMarshal.GetReference(keyStream);
        nuint n = (nuint)data.Length, i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // Two vectors a round: the loads of the next pair do not wait for the stores of this one.
            for (; i + (nuint)(2 * Vector256<byte>.Count) <= n; i += (nuint)(2 * Vector256<byte>.Count))
            {
                nuint j = i + (nuint)Vector256<byte>.Count;
                var a = Vector256.LoadUnsafe(ref d, i) ^ Vector256.LoadUnsafe(ref k, i);
                var b = Vector256.LoadUnsafe(ref d, j) ^ Vector256.LoadUnsafe(ref k, j);
                a.StoreUnsafe(ref d, i);
                b.StoreUnsafe(ref d, j);
            }
            for (; i + (nuint)Vector256<byte>.Count <= n; i += (nuint)Vector256<byte>.Count)
                (Vector256.LoadUnsafe(ref d, i) ^ Vector256.LoadUnsafe(ref k, i)).StoreUnsafe(ref d, i);
        }
        else if (Vector128.IsHardwareAccelerated)
        {
            for (; i + (nuint)Vector128<byte>.Count <= n; i += (nuint)Vector128<byte>.Count)
                (Vector128.LoadUnsafe(ref d, i) ^ Vector128.LoadUnsafe(ref k, i)).StoreUnsafe(ref d, i);
        }
        for (; i < n; i++) Unsafe.Add(ref d, i) ^= Unsafe.Add(ref k, i);
    }

    /// <summary>
    /// Reads the whole local file and returns its bytes enciphered with <paramref name="secretKey"/>;
    /// the file itself is left unchanged. For tools that prepare enciphered packages.
    /// </summary>
    public static byte[] CreateEncryptData(string filePath, string secretKey)
    {
        byte[] data = File.ReadAllBytes(filePath);
        ApplyCipher(data, secretKey);
        return data;
    }

    /// <summary>
    /// The MD5 digest of the UTF-8 bytes of the text <paramref name="filePath"/> itself (not of the
    /// file's contents), as 32 lower-case hexadecimal digits.
    /// </summary>
    public static string GetMd5Hash(string filePath)
    {
        byte[] hash = MD5.HashData(Encoding.UTF8.GetBytes(filePath));
        var sb = new StringBuilder(32);
        foreach (byte b in hash) sb.Append(b.ToString("x2"));
        return sb.ToString();
    }

    /// <summary>The length in bytes of a local file; a file that cannot be opened is an error.</summary>
    public static long GetFileLength(string filePath)
    {
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        return stream.Length;
    }
}
