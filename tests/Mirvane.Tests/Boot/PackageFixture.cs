using Mirvane.Core;

namespace Mirvane.Tests.Boot;

/// <summary>Plain images and their stored (encrypted) packages for the stream tests.</summary>
internal static class PackageFixture
{
    public const string Key = "0123456789abcdef";

    /// <summary>Deterministic pseudo-random plain bytes.</summary>
    public static byte[] Plain(int length, int seed = 7)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>The stored form of <paramref name="plain"/> under <paramref name="key"/>.</summary>
    public static byte[] Stored(byte[] plain, string key = Key) => CryptoMgr.AesEncrypt(plain, key)!;

    /// <summary>Reads the stream to its end in reads of <paramref name="chunk"/> bytes.</summary>
    public static byte[] ReadAll(Stream stream, int chunk)
    {
        var result = new MemoryStream();
        var buffer = new byte[chunk];
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) result.Write(buffer, 0, n);
        return result.ToArray();
    }
}
