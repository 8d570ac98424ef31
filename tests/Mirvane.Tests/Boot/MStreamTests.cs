using Mirvane.TestSupport;
using System.Security.Cryptography;
using Mirvane.Core;
using Mirvane.Tests.Services;

namespace Mirvane.Tests.Boot;

public class MStreamTests
{
    /// <summary>
    /// Padding fills the last 16-byte block, and each pad byte holds the pad count. 1000 bytes
    /// leave 8 in the last block, so 8 bytes of value 8 bring it to 1008. An image that ends on a
    /// block boundary still gains a full block: 1024 becomes 1040, and 0 becomes 16.
    /// </summary>
    [Theory]
    [InlineData(1000, 1008, 8)]
    [InlineData(1024, 1040, 16)]
    [InlineData(1, 16, 15)]
    [InlineData(15, 16, 1)]
    [InlineData(0, 16, 16)]
    public void Reading_to_the_end_yields_the_plain_image_then_its_padding(int plainLength, int storedLength, int pad)
    {
        var plain = PackageFixture.Plain(plainLength);
        using var stream = new MStream(PackageFixture.Stored(plain), PackageFixture.Key);

        Assert.Equal(storedLength, stream.Length);
        Assert.Equal(storedLength, stream.Capacity);
        // Reads of 100 bytes do not line up with 16-byte blocks, so most of them start or end
        // inside one.
        var read = PackageFixture.ReadAll(stream, 100);
        Assert.Equal(plain, read[..plainLength]);
        // The stream hands the padding out as data, so a caller that wants the image alone must
        // cut it off by the known length.
        Assert.All(read[plainLength..], b => Assert.Equal(pad, b));
        Assert.Equal(storedLength, read.Length);
    }

    [Theory]
    [InlineData(17, 1)]   // one byte inside the second block
    [InlineData(0, 1)]
    [InlineData(15, 2)]   // straddles a block boundary
    [InlineData(16, 16)]  // exactly one aligned block
    [InlineData(31, 33)]  // starts at a block's last byte, spans three blocks
    [InlineData(990, 10)] // the last plain bytes
    [InlineData(1000, 8)] // the padding alone
    public void A_read_anywhere_returns_the_plain_bytes_there(int position, int count)
    {
        var plain = PackageFixture.Plain(1000);
        // Eight bytes of value 8 follow the 1000 plain ones, which lets the last case expect
        // padding from position 1000 on.
        var expected = plain.Concat(Enumerable.Repeat((byte)8, 8)).ToArray();
        using var stream = new MStream(PackageFixture.Stored(plain), PackageFixture.Key);

        stream.Position = position;
        // Writing at offset 3 shows that the offset applies to the buffer and not to the stream;
        // buffer[3..] is exactly count bytes long.
        var buffer = new byte[count + 3];
        int n = stream.Read(buffer, 3, count);

        Assert.Equal(count, n);
        Assert.Equal(expected[position..(position + count)], buffer[3..]);
        Assert.Equal(position + count, stream.Position);
    }

    /// <summary>
    /// Position 17 lies in block 1, bytes 16 to 31. With its neighbours ruined, the right answer is
    /// possible only if a block decrypts without the one before it and if GetBytesAt does not check
    /// the padding in the ruined last block.
    /// </summary>
    [Fact]
    public void A_window_decrypts_only_the_blocks_it_covers()
    {
        var plain = PackageFixture.Plain(1000);
        var stored = PackageFixture.Stored(plain);
        // Destroy every stored block except the one holding position 17 (bytes 16 to 31).
        for (int i = 0; i < stored.Length; i++) if (i is < 16 or >= 32) stored[i] ^= 0x5a;
        using var stream = new MStream(stored, PackageFixture.Key);

        Assert.Equal(new[] { plain[17] }, stream.GetBytesAt(17, 1));
        Assert.Equal(plain[16..32], stream.GetBytesAt(16, 16));
        // The array has the requested length even here, where 2000 lies past the 1008 stored
        // bytes, so its length does not tell how many bytes are real.
        Assert.Equal(40, stream.GetBytesAt(2000, 40).Length); // past the data: no failure, nothing read
    }

    [Fact]
    public void A_read_near_or_past_the_end_returns_only_what_remains()
    {
        using var stream = new MStream(PackageFixture.Stored(PackageFixture.Plain(40)), PackageFixture.Key); // 48 stored
        var buffer = new byte[100];

        // Of the 48 bytes, 8 are left at position 40, so a request for 100 returns 8. The next one
        // returns 0 and leaves the position alone.
        stream.Position = 40;
        Assert.Equal(8, stream.Read(buffer, 0, 100));
        Assert.Equal(48, stream.Position);
        Assert.Equal(0, stream.Read(buffer, 0, 100));
        Assert.Equal(48, stream.Position);

        stream.Seek(10, SeekOrigin.End); // beyond the end is allowed; reads there give nothing
        Assert.Equal(58, stream.Position);
        Assert.Equal(0, stream.Read(buffer, 0, 1));
        Assert.Equal(-1, stream.ReadByte());
        Assert.Equal(58, stream.Position);
    }

    [Fact]
    public void Reads_of_every_size_and_span_and_byte_reads_agree_with_the_plain_image()
    {
        var plain = PackageFixture.Plain(777);
        var stored = PackageFixture.Stored(plain);
        // The sizes cover reads smaller than a block, exactly one block, one byte more so that the
        // start drifts through the block, several blocks, and more than the whole 784-byte
        // package.
        foreach (int chunk in new[] { 1, 3, 16, 17, 64, 4096 })
        {
            using var stream = new MStream(stored, PackageFixture.Key);
            Assert.Equal(plain, PackageFixture.ReadAll(stream, chunk)[..777]);
        }

        using var spans = new MStream(stored, PackageFixture.Key);
        Span<byte> span = stackalloc byte[50];
        // The span read moves the same position as the other reads: from 100 it ends at 150, where
        // ReadByte goes on.
        spans.Position = 100;
        Assert.Equal(50, spans.Read(span));
        Assert.Equal(plain[100..150], span.ToArray());
        Assert.Equal(plain[150], spans.ReadByte());
    }

    // Small reads that follow each other come from a window decrypted ahead: these cross its edges,
    // start inside blocks, and jump behind, into and past the window read last.
    [Theory]
    [InlineData(4096)]
    [InlineData(4093)]
    [InlineData(1)]
    [InlineData(200_000)] // larger than the window: straight into the caller's array
    public void Reads_through_a_package_larger_than_the_read_ahead_agree_with_the_plain_image(int chunk)
    {
        var plain = PackageFixture.Plain(300_001);
        var expected = plain.Concat(Enumerable.Repeat((byte)15, 15)).ToArray();
        using var stream = new MStream(PackageFixture.Stored(plain), PackageFixture.Key);

        Assert.Equal(expected, PackageFixture.ReadAll(stream, chunk));

        var buffer = new byte[Math.Min(chunk, 5000)];
        foreach (int at in new[] { 131_069, 7, 8, 262_140, 131_072, 40_000, 300_000 })
        {
            stream.Position = at;
            for (int step = 0; step < 3; step++)
            {
                int position = (int)stream.Position;
                int n = stream.Read(buffer, 0, buffer.Length);
                Assert.Equal(Math.Min(buffer.Length, expected.Length - position), n);
                Assert.True(expected.AsSpan(position, n).SequenceEqual(buffer.AsSpan(0, n)), $"read of {n} at {position}");
            }
        }
    }

    [Fact]
    public void A_read_of_no_bytes_reads_nothing_anywhere_and_checks_nothing()
    {
        var stored = PackageFixture.Stored(PackageFixture.Plain(40)); // 48 stored
        var damaged = stored[..47];
        foreach (var (package, at) in new[] { (stored, 0), (stored, 20), (stored, 48), (stored, 60), (damaged, 0) })
        {
            using var stream = new MStream(package, PackageFixture.Key);
            stream.Position = at;
            Assert.Equal(0, stream.Read(new byte[4], 2, 0));
            Assert.Equal(0, stream.Read(Span<byte>.Empty));
            Assert.Equal(at, stream.Position);
        }
    }

    public static TheoryData<int, int, string, string> BadWindows => new()
    {
        { -1, 4, "start", "start < 0" },
        { 0, -1, "length", "length < 0" },
        { 0, int.MaxValue, "length", "length is too large for one read" },
    };

    [Theory]
    [MemberData(nameof(BadWindows))]
    public void GetBytesAt_checks_its_arguments(int start, int length, string parameter, string message)
    {
        using var stream = new MStream(PackageFixture.Stored(PackageFixture.Plain(20)), PackageFixture.Key);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => stream.GetBytesAt(start, length));
        Assert.Equal(parameter, e.ParamName);
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void GetBytesAt_on_a_closed_stream_fails()
    {
        var stream = new MStream(PackageFixture.Stored(PackageFixture.Plain(20)), PackageFixture.Key);
        stream.Dispose();
        Assert.Equal("stream is closed", Assert.Throws<EndOfStreamException>(() => stream.GetBytesAt(0, 4)).Message);
    }

    /// <summary>
    /// Starting at 10 in a 32-byte stream, -1 from the end gives 31 and +5 from the current
    /// position gives 15. The ceiling is the largest int, 2147483647, and not the stream's length.
    /// </summary>
    [Theory]
    [InlineData(-1L, SeekOrigin.End, 31L)]
    [InlineData(0L, SeekOrigin.End, 32L)]
    [InlineData(0L, SeekOrigin.Begin, 0L)]
    [InlineData(32L, SeekOrigin.Begin, 32L)]
    [InlineData(-32L, SeekOrigin.End, 0L)]
    [InlineData(5L, SeekOrigin.Current, 15L)]
    [InlineData(-10L, SeekOrigin.Current, 0L)]
    [InlineData(2147483647L, SeekOrigin.Begin, 2147483647L)]
    public void Seek_moves_within_the_allowed_range(long offset, SeekOrigin origin, long expected)
    {
        using var stream = new MStream(PackageFixture.Stored(PackageFixture.Plain(20)), PackageFixture.Key); // 32 stored
        stream.Position = 10;
        Assert.Equal(expected, stream.Seek(offset, origin));
        Assert.Equal(expected, stream.Position);
    }

    /// <summary>
    /// From the end, 32 - 33 is -1, and from position 10, 10 - 11 is -1; both fall before the
    /// start. 32 + 2147483647 does not fit in an int and is reported with that same message, while
    /// an offset that is itself above the int range is refused as an argument error.
    /// </summary>
    public static TheoryData<long, SeekOrigin, Type, string> BadSeeks => new()
    {
        { -1L, SeekOrigin.Begin, typeof(IOException), "offset < 0 from the beginning of stream is invalid" },
        { -33L, SeekOrigin.End, typeof(IOException), "offset is before the stream which is invalid" },
        { -11L, SeekOrigin.Current, typeof(IOException), "offset is before the stream which is invalid" },
        { 2147483647L, SeekOrigin.End, typeof(IOException), "offset is before the stream which is invalid" },
        { 2147483648L, SeekOrigin.Begin, typeof(ArgumentOutOfRangeException), "offset > stream length is invalid" },
        { 0L, (SeekOrigin)7, typeof(ArgumentException), "invalid seek origin" },
    };

    [Theory]
    [MemberData(nameof(BadSeeks))]
    public void Seek_refuses_positions_outside_the_stream(long offset, SeekOrigin origin, Type error, string message)
    {
        using var stream = new MStream(PackageFixture.Stored(PackageFixture.Plain(20)), PackageFixture.Key);
        stream.Position = 10;
        var e = Assert.Throws(error, () => stream.Seek(offset, origin));
        Assert.StartsWith(message, e.Message);
        // A refused seek must leave the position where it was.
        Assert.Equal(10, stream.Position);
    }

    /// <summary>
    /// The setter has the same bounds as Seek, 0 to 2147483647, but reports both violations as
    /// ArgumentOutOfRangeException, where Seek uses IOException for a negative target.
    /// </summary>
    [Theory]
    [InlineData(-1L, "value < 0 is invalid")]
    [InlineData(2147483648L, "value > stream length is invalid")]
    public void Setting_a_position_out_of_range_fails(long value, string message)
    {
        using var stream = new MStream(PackageFixture.Stored(PackageFixture.Plain(20)), PackageFixture.Key);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => stream.Position = value);
        Assert.Equal("value", e.ParamName);
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// In the last case each number is valid alone, but 2 + 3 is 5 and the buffer holds 4. No
    /// single argument is at fault, so the error carries no parameter name.
    /// </summary>
    public static TheoryData<byte[]?, int, int, Type, string?, string> BadReads => new()
    {
        { null, 0, 1, typeof(ArgumentNullException), "buffer", "buffer == null" },
        { new byte[4], -1, 1, typeof(ArgumentOutOfRangeException), "offset", "offset < 0" },
        { new byte[4], 0, -1, typeof(ArgumentOutOfRangeException), "count", "count < 0" },
        { new byte[4], 2, 3, typeof(ArgumentException), null, "invalid buffer length" },
    };

    [Theory]
    [MemberData(nameof(BadReads))]
    public void Read_checks_its_arguments(byte[]? buffer, int offset, int count, Type error, string? parameter, string message)
    {
        using var stream = new MStream(PackageFixture.Stored(PackageFixture.Plain(20)), PackageFixture.Key);
        // Assert.Throws demands the exact type; the cast then works for each case because the null
        // and range errors derive from ArgumentException, which is where ParamName lives.
        var e = (ArgumentException)Assert.Throws(error, () => stream.Read(buffer!, offset, count));
        Assert.Equal(parameter, e.ParamName);
        Assert.StartsWith(message, e.Message);
        Assert.Equal(0, stream.Position);
    }

    /// <summary>
    /// Reading a closed stream throws without logging. Length, the Position getter, Seek, the
    /// Position setter and Capacity still work, and each logs one error.
    /// </summary>
    [Fact]
    public void A_closed_stream_refuses_reads_and_notes_every_other_use()
    {
        using var log = new LogCapture();
        var stream = new MStream(PackageFixture.Stored(PackageFixture.Plain(20)), PackageFixture.Key);
        stream.Position = 5;
        stream.Dispose();

        Assert.False(stream.CanRead);
        Assert.False(stream.CanSeek);
        Assert.Equal("stream is closed", Assert.Throws<EndOfStreamException>(() => stream.Read(new byte[4], 0, 4)).Message);
        Assert.Equal(log.Errors, Array.Empty<string>());

        Assert.Equal(32, stream.Length);     // answers from what is left
        Assert.Equal(5, stream.Position);
        // The position of 5 outlived Dispose, so moving 2 from it gives 7.
        Assert.Equal(7, stream.Seek(2, SeekOrigin.Current));
        stream.Position = 1;
        Assert.Equal(32, stream.Capacity);
        // Five uses must give five notes, which also means that Seek may not log a second time by
        // going through Position.
        Assert.Equal(5, log.Errors.Count(e => e == Log.ErrorPrefix + "stream is closed"));
    }

    /// <summary>
    /// Fixes the order of checks on a closed stream. Bad read arguments are reported before the
    /// closed state, so the caller gets an argument error and not EndOfStreamException. A position
    /// below 0 is refused before the note, one above the int range after it.
    /// </summary>
    [Fact]
    public void On_a_closed_stream_argument_errors_come_first_and_a_negative_position_is_refused_unlogged()
    {
        using var log = new LogCapture();
        var stream = new MStream(PackageFixture.Stored(PackageFixture.Plain(20)), PackageFixture.Key);
        stream.Dispose();

        Assert.Throws<ArgumentNullException>(() => stream.Read(null!, 0, 1));
        Assert.Throws<ArgumentException>(() => stream.Read(new byte[2], 1, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.Position = -1);
        Assert.Empty(log.Errors);

        // Past the largest position the closed-stream note comes before the refusal.
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.Position = 2147483648L);
        Assert.Equal(new[] { Log.ErrorPrefix + "stream is closed" }, log.Errors);
    }

    [Fact]
    public void Writing_and_exposing_the_store_are_refused()
    {
        using var stream = new MStream(PackageFixture.Stored(PackageFixture.Plain(20)), PackageFixture.Key);
        Assert.False(stream.CanWrite);
        Assert.Equal("MStream does not support write method!", Assert.Throws<NotSupportedException>(() => stream.Write(new byte[1], 0, 1)).Message);
        Assert.Throws<NotImplementedException>(() => stream.SetLength(10));
        Assert.Equal("UnauthorizedAccess to get member buffer", Assert.Throws<UnauthorizedAccessException>(() => stream.GetBuffer()).Message);
        // Unlike GetBuffer, TryGetBuffer reports the refusal by returning false with an empty
        // segment.
        Assert.False(stream.TryGetBuffer(out var segment));
        Assert.Equal(0, segment.Count);
        stream.Flush();
    }

    [Fact]
    public void The_stream_keeps_its_own_copy_of_the_package()
    {
        var plain = PackageFixture.Plain(100);
        var stored = PackageFixture.Stored(plain);
        using var stream = new MStream(stored, PackageFixture.Key);
        // Clearing the caller's array after construction would ruin the reads if the stream still
        // pointed at it.
        Array.Clear(stored);
        Assert.Equal(plain, PackageFixture.ReadAll(stream, 64)[..100]);
    }

    [Fact]
    public void An_unencrypted_stream_returns_the_stored_bytes()
    {
        var stored = PackageFixture.Plain(50);
        // Fifty bytes are not a multiple of 16, so this read also shows that an unencrypted stream
        // skips the length check that fails a damaged package.
        using var stream = new MStream(stored, PackageFixture.Key) { Encrypted = false };
        Assert.Equal(stored, PackageFixture.ReadAll(stream, 7));
    }

    /// <summary>
    /// A null package counts as zero bytes: reads return 0 and do not raise the error for damaged
    /// data, though no padding block is present.
    /// </summary>
    [Fact]
    public void A_stream_over_nothing_is_empty()
    {
        using var stream = new MStream(null, PackageFixture.Key);
        Assert.Equal(0, stream.Length);
        Assert.Equal(0, stream.Capacity);
        Assert.Equal(0, stream.Read(new byte[8], 0, 8));
    }

    /// <summary>
    /// The intact package is 1008 bytes. Cutting it to 992 drops the final block with the padding,
    /// and cutting it to 1000 leaves half a block.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedPackages()
    {
        var plain = PackageFixture.Plain(1000);
        var stored = PackageFixture.Stored(plain);
        return new()
        {
            { "encrypted under another key", PackageFixture.Stored(plain, "fedcba9876543210") },
            { "cut at a block boundary", stored[..992] },
            { "length not a multiple of 16", stored[..1000] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedPackages))]
    public void A_damaged_package_fails_the_read_with_a_logged_error(string what, byte[] stored)
    {
        using var log = new LogCapture();
        using var stream = new MStream(stored, PackageFixture.Key);
        // In the two cut packages the first 64 bytes are intact and the read still fails, so the
        // whole package must be checked before any bytes are handed out.
        var e = Assert.Throws<InvalidDataException>(() => stream.Read(new byte[64], 0, 64));
        Assert.True(log.Errors.Any(m => m.StartsWith(Log.ErrorPrefix) && m.Contains(e.Message)), what);
        Assert.Equal(0, stream.Position);
    }

    // A length that is no whole number of blocks is named as such, not blamed on the key.
    [Fact]
    public void A_package_of_a_misaligned_length_is_reported_as_damaged_with_its_length()
    {
        using var log = new LogCapture();
        using var stream = new MStream(PackageFixture.Stored(PackageFixture.Plain(1000))[..1000], PackageFixture.Key);
        var e = Assert.Throws<InvalidDataException>(() => stream.Read(new byte[64], 0, 64));
        Assert.Equal("code package is damaged: its length 1000 is not a multiple of 16", e.Message);
    }

    [Fact]
    public void Concurrent_streams_share_the_scratch_pool_safely()
    {
        // Each image has its own seed and length, 20000 to 20259 bytes, so data leaking from one
        // stream into another changes the result. The 64 runs use each package eight times, each
        // run through a stream of its own.
        var plains = Enumerable.Range(0, 8).Select(i => PackageFixture.Plain(20000 + i * 37, seed: i)).ToArray();
        var stored = plains.Select(p => PackageFixture.Stored(p)).ToArray();
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            int which = i % plains.Length;
            using var stream = new MStream(stored[which], PackageFixture.Key);
            var read = PackageFixture.ReadAll(stream, 4096);
            Assert.Equal(plains[which], read[..plains[which].Length]);
        });
    }
}
