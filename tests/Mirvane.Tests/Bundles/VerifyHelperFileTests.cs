/*
 * Runs VerifyHelper's file reads against one small file in the fixture's folder: checksums,
 * deciphering reads (blocking, asynchronous and pooled) and how each reports a file it cannot
 * read. The constructor writes the file before each test, and the fixture's Wait drives the
 * asynchronous calls to their end. Failures are expected as a value (0, null or false), not as an
 * exception.
 */
using Mirvane.Bundles;

namespace Mirvane.Tests.Bundles;

[Collection("AssetComponent")]
public sealed class VerifyHelperFileTests : IDisposable
{
    /// <summary>
    /// No package is needed here, only the fixture's folder and its Wait.
    /// </summary>
    private readonly BundleFixture _f = new();
    private readonly string _file;
    private readonly byte[] _bytes = "123456789"u8.ToArray();

    public VerifyHelperFileTests()
    {
        _file = Path.Combine(_f.Root, "data.bin");
        File.WriteAllBytes(_file, _bytes);
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void FileCrcOfPathsAndUrlsAndOfMissingFiles()
    {
        Assert.Equal(0x0376E6E7u, BundleFixture.Wait(VerifyHelper.GetFileCRC32(_file)));
        Assert.Equal(0x0376E6E7u, BundleFixture.Wait(VerifyHelper.GetFileCRC32("file://" + _file)));
        Assert.Equal(0u, BundleFixture.Wait(VerifyHelper.GetFileCRC32(Path.Combine(_f.Root, "missing.bin"))));
    }

    [Fact]
    public void ReadsDecipherInPlaceBlockingOrNot()
    {
        // The cipher is an XOR with the key, so enciphering the plain bytes gives exactly what a
        // deciphering read of the plain file must return.
        var expected = (byte[])_bytes.Clone();
        VerifyHelper.ApplyCipher(expected, "ab");

        Assert.Equal(expected, VerifyHelper.GetDecryptData(_file, "ab".ToCharArray()));
        Assert.Equal(_bytes, VerifyHelper.GetDecryptData(_file));
        Assert.Null(VerifyHelper.GetDecryptData(Path.Combine(_f.Root, "missing.bin")));

        var probe = new WebLoadProgress();
        // With no operation attached the progress reads 1. The asynchronous read attaches one
        // before it returns its task, so progress can be followed from the start.
        Assert.Equal(1f, probe.GetWebProgress());
        var task = VerifyHelper.GetDecryptDataAsync(_file, probe, "ab".ToCharArray());
        Assert.NotNull(probe.WeqOperation);
        Assert.Equal(expected, BundleFixture.Wait(task));
        Assert.Equal(1f, probe.GetWebProgress());
        Assert.Null(BundleFixture.Wait(VerifyHelper.GetDecryptDataAsync(Path.Combine(_f.Root, "missing.bin"))));
    }

    [Fact]
    public void ReadsThatEndEarlyFailAndUnreadableFilesGiveNothing()
    {
        // A file that is shorter than its size said (it shrank in between) is not read whole.
        using (var file = File.OpenHandle(_file))
        {
            var into = new byte[_bytes.Length + 4];
            Assert.False(VerifyHelper.ReadFully(file, into));
            // Succeeds on the handle just read to its end, so ReadFully starts at the beginning of
            // the file on every call.
            Assert.True(VerifyHelper.ReadFully(file, into.AsSpan(0, _bytes.Length)));
            Assert.Equal(_bytes, into[.._bytes.Length]);
        }

        Assert.False(VerifyHelper.TryReadLocalPooled(Path.Combine(_f.Root, "missing.bin"), null, out _, out _));
        Assert.False(VerifyHelper.TryReadLocalPooled(_f.Root, null, out _, out _)); // a folder
    }

    // Small files are read in one call without asking their size; larger ones (past the first
    // 64 KiB buffer, and the file that fills it exactly) continue into a buffer of their size.
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(65536)]
    [InlineData(65537)]
    [InlineData(300_001)]
    public void PooledReadsGiveTheWholeFileDeciphered(int size)
    {
        // The size also seeds the generator, so a failing case has the same bytes on every run.
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        File.WriteAllBytes(_file, bytes);
        VerifyHelper.ApplyCipher(bytes, "abc");

        Assert.True(VerifyHelper.TryReadLocalPooled(_file, "abc".ToCharArray(), out var buffer, out int length));
        // A pooled buffer may be longer than the file; only the first length bytes belong to it.
        // After a successful read the caller owns the buffer and has to return it.
        Assert.Equal(bytes, buffer[..length]);
        System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
    }
}
