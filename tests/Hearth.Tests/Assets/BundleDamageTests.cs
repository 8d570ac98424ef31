/*
 * Feeds damaged bundle bytes to AssetBundle.LoadFromMemory and expects null plus one logged error,
 * never an exception or a bundle left open. The truncation and bit-flip tests leave size and
 * checksum as they were, while most named faults and most random rounds pass through Resealed,
 * which makes both match again so that the damage gets past them to later checks. The helpers
 * patch raw offsets, so they must change together with the bundle layout: the entry table starts
 * at byte 20 and an eight-byte trailer ends the file.
 */
using System.Buffers.Binary;
using Hearth.Assets;
using Hearth.Imaging;

namespace Hearth.Tests.Assets;

[Collection(AssetStateCollection.Name)]
public sealed class BundleDamageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this also runs after a failed assertion
    /// and keeps a bundle left open from reaching the next case.
    /// </summary>
    public void Dispose() => AssetBundle.UnloadAllAssetBundles(true);

    [Fact]
    public void Every_truncation_is_refused_with_a_logged_error_and_nothing_opened()
    {
        var bytes = BundleFixture.Bytes();
        using var log = new LogCapture();

        // Starts at the empty array and stops one byte short of the whole file, so each input here
        // must be refused.
        for (int length = 0; length < bytes.Length; length++)
            Assert.Null(AssetBundle.LoadFromMemory(bytes[..length]));

        Assert.Equal(bytes.Length, log.Errors.Count);
        Assert.All(log.Errors, e => Assert.StartsWith("Failed to open the asset bundle: ", e));
        // The longest cut must report both the length it got and the length it expected.
        Assert.Contains(log.Errors, e => e.Contains($"truncated: {bytes.Length - 1} of {bytes.Length} bytes"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Every_damaged_byte_is_detected()
    {
        var bytes = BundleFixture.Bytes();
        using var log = new LogCapture();

        for (int i = 0; i < bytes.Length; i++)
        {
            var damaged = (byte[])bytes.Clone();
            // XOR with one set bit always changes the byte, which writing a constant would not.
            // Nothing is resealed, so the magic, the size field and the trailer are covered too.
            damaged[i] ^= 0x10;
            Assert.Null(AssetBundle.LoadFromMemory(damaged));
        }

        Assert.Equal(bytes.Length, log.Errors.Count);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// Each case holds a label, the damage and a piece of the expected message. In "payload
    /// overwritten", d[^9] is the last byte before the trailer; since the file checksum is resealed
    /// over it, only the entry's own CRC can notice.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Faults() => new()
    {
        { "foreign data", _ => "PK\u0003\u0004 this is a zip file, not a bundle"u8.ToArray(), "\"HBNDL\" magic is missing" },
        { "newer format", b => Resealed(b, d => d[5] = 2), "format version 2" },
        { "bytes after the end", b => [.. b, 0], "unexpected bytes follow its end" },
        { "payload overwritten", b => Resealed(b, d => d[^9] ^= 1), "CRC-32 does not match" },
        { "entries out of order", b => Resealed(SwapFirstTwoNames(b), _ => { }), "out of order" },
        { "unknown kind", b => Resealed(b, d => d[BundleFormatHeader] = 99), "unknown kind 99" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faults_are_named_in_the_error(string fault, Func<byte[], byte[]> damage, string reason)
    {
        using var log = new LogCapture();

        Assert.Null(AssetBundle.LoadFromMemory(damage(BundleFixture.Bytes())));

        // Exactly one error is wanted, so a fault that sets off a second message fails as well.
        Assert.True(log.Errors.Count == 1 && log.Errors[0].Contains(reason), $"{fault}: {string.Join(" | ", log.Errors)}");
    }

    [Fact]
    public void The_reader_survives_random_and_mutated_input()
    {
        // Mutations are resealed (file size and checksum fixed up) so that they reach the table and
        // payload checks instead of all stopping at the checksum.
        var random = new Random(20261223);
        var valid = BundleFixture.Bytes();
        // In a bundle this small, a random hit lands in the table far more often than in the
        // fixture.
        var small = new AssetBundleBuilder().AddText("a", "b").AddTexture("t.png", PngEncoder.Encode(1, 1, [1, 2, 3, 4])).AddSprite("s", "t.png", new(0, 0, 1, 1), new(0.5f, 0.5f)).ToArray();
        int opened = 0;
        using var log = new LogCapture();

        for (int n = 0; n < 4000; n++)
        {
            // Each kind of input gets 1000 rounds. In the last one, n % 8 is 3 or 7, which
            // alternates between the two bundles.
            byte[] input = (n % 4) switch
            {
                0 => RandomBytes(random, random.Next(0, 200), withMagic: random.Next(2) == 0),
                1 => Resealed(valid, d => Mutate(random, d)),
                2 => Resealed(small, d => { Mutate(random, d); FixEntryCrcs(d); }),
                _ => Resealed(Resize(random, n % 8 == 3 ? valid : small), _ => { }),
            };
            var bundle = AssetBundle.LoadFromMemory(input);
            if (bundle == null) continue;
            opened++;
            // A bundle that opens may still hold nonsense, so everything in it is loaded. The
            // results are ignored; the loads only must not throw.
            foreach (var name in bundle.GetAllAssetNames()) bundle.LoadAsset(name);
            foreach (var name in bundle.GetAllScenePaths()) AssetBundle.TryFindScene(name, out _);
            bundle.Unload(true);
        }

        // With no bundle opened the loads above would never run, and with all of them opened
        // nothing would have been refused. The fixed seed keeps the count repeatable.
        Assert.InRange(opened, 1, 3999);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// Offset of the first table entry. An entry is a kind byte, a two-byte name length, the name,
    /// then four bytes each for payload offset, payload length and CRC.
    /// </summary>
    private const int BundleFormatHeader = 20;

    private static byte[] RandomBytes(Random random, int length, bool withMagic)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        // The length test keeps CopyTo from throwing on arrays shorter than the magic.
        if (withMagic && length >= 5) "HBNDL"u8.CopyTo(bytes);
        return bytes;
    }

    private static void Mutate(Random random, byte[] data)
    {
        int count = random.Next(1, 4);
        for (int i = 0; i < count; i++)
        {
            // Spares the five magic bytes and the eight-byte trailer. Hits on bytes 16 to 19 have
            // no effect, because Resealed rewrites the size there.
            int at = random.Next(5, data.Length - 8);
            // The new value can equal the old one, so a round may leave the bundle intact.
            data[at] = random.Next(3) switch { 0 => (byte)random.Next(256), 1 => (byte)(data[at] ^ (1 << random.Next(8))), _ => 0xFF };
        }
    }

    // Cuts or extends the data in the middle (the resealing fixes size and checksum afterwards).
    private static byte[] Resize(Random random, byte[] data)
    {
        int at = random.Next(BundleFormatHeader, data.Length - 8);
        int delta = random.Next(-8, 9);
        var list = data.ToList();
        // Clamped so that a cut never reaches the trailer: with at ten bytes before the end and
        // delta -8, only two bytes go. A delta of 0 inserts nothing.
        if (delta < 0) list.RemoveRange(at, Math.Min(-delta, data.Length - 8 - at));
        else list.InsertRange(at, Enumerable.Repeat((byte)random.Next(256), delta));
        return list.ToArray();
    }

    // Recomputes each entry's payload checksum where the table still says where the payload is,
    // so that damaged payloads reach the per-kind checks.
    private static void FixEntryCrcs(byte[] data)
    {
        // A mutated count can be in the billions; the cap bounds the loop and keeps the cast in
        // range.
        int count = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(8)), 64);
        int pos = BundleFormatHeader;
        // 15 is the size of an entry with an empty name: 1 + 2 + 4 + 4 + 4.
        for (int i = 0; i < count && pos + 15 <= data.Length; i++)
        {
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pos + 1));
            int fields = pos + 3 + nameLength;
            if (fields + 12 > data.Length) return;
            // Held as long so that the sum of two large 32-bit values cannot wrap and pass the
            // range check below.
            long offset = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(fields));
            long length = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(fields + 4));
            // An entry pointing outside the data keeps its old CRC and is left for the reader to
            // refuse.
            if (offset + length <= data.Length)
                BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(fields + 8), Crc32.Compute(data.AsSpan((int)offset, (int)length)));
            pos = fields + 12;
        }
    }

    // Applies a change, then rewrites the declared file size and the trailer checksum to match.
    private static byte[] Resealed(byte[] bundle, Action<byte[]> change)
    {
        // Works on a copy, because the callers reuse the same source array for many rounds.
        var data = (byte[])bundle.Clone();
        change(data);
        // 20 header bytes plus 8 trailer bytes; anything shorter has no room for the two fields.
        if (data.Length < 28) return data;
        // The size goes in first because the checksum covers it.
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(16), (uint)data.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(data.Length - 8), Crc32.Compute(data.AsSpan(0, data.Length - 8)));
        return data;
    }

    // The fixture's first two names ("Assets/Data/blob.bytes", "Assets/Data/config.json") differ at
    // one position; swapping those characters leaves lengths alone but breaks the order.
    private static byte[] SwapFirstTwoNames(byte[] bundle)
    {
        var data = (byte[])bundle.Clone();
        int first = BundleFormatHeader + 3;
        int firstLength = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(BundleFormatHeader + 1));
        // Skips the first entry's offset, length and CRC (12 bytes), then the second entry's kind
        // and name length (3 bytes).
        int second = first + firstLength + 12 + 3;
        // Position 12 holds 'b' and 'c', so the names become "clob.bytes" followed by
        // "bonfig.json".
        int at = "Assets/Data/".Length;
        (data[first + at], data[second + at]) = (data[second + at], data[first + at]);
        return data;
    }
}
