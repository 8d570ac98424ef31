using BenchmarkDotNet.Attributes;
using Mirvane.Core;

namespace Mirvane.Bench;

/// <summary>
/// Reading a 4 MiB code package through the decrypting stream in 4 KiB reads, against decrypting
/// the whole package in one call with a cipher made once and an output array allocated once (the
/// fair baseline: the same decryption work, none of the set-up). Allocation per read is the
/// stream's allocation divided by the 1 024 reads of one operation.
/// </summary>
[MemoryDiagnoser]
public class CodePackageReadBenchmark
{
    private const string Key = "0123456789abcdef";
    private const int PackageSize = 4 * 1024 * 1024;
    private const int ReadSize = 4096;

    private byte[] _stored = [];
    private byte[] _plain = [];
    private System.Security.Cryptography.Aes _aes = null!;
    private MStream _stream = null!;
    private readonly byte[] _buffer = new byte[ReadSize];

    [GlobalSetup]
    public void Setup()
    {
        var plain = new byte[PackageSize];
        new Random(1).NextBytes(plain);
        _stored = CryptoMgr.AesEncrypt(plain, Key)!;
        _stream = new MStream(_stored, Key);
        _aes = System.Security.Cryptography.Aes.Create();
        _aes.Key = System.Text.Encoding.UTF8.GetBytes(Key);
        _plain = new byte[_stored.Length];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stream.Dispose();
        _aes.Dispose();
    }

    [Benchmark(Baseline = true, Description = "decrypt whole package, cached cipher, preallocated output")]
    public int DecryptWhole() => _aes.DecryptEcb(_stored, _plain, System.Security.Cryptography.PaddingMode.PKCS7);

    [Benchmark(Description = "MStream, 4 KiB reads to the end")]
    public long ReadInChunks()
    {
        _stream.Position = 0;
        long total = 0;
        int n;
        while ((n = _stream.Read(_buffer, 0, ReadSize)) > 0) total += n;
        return total;
    }
}
