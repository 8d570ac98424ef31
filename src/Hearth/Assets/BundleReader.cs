/*
 * Turns the bytes of a bundle container into a BundleContents, or throws a BundleFormatException
 * at the first broken rule. Read and ReadCopy both lead to the private Read and differ only in
 * whether payloads become slices of the caller's array or fresh copies. Checking goes from the
 * outside in: header and sizes, whole-file checksum, entry table with each payload's place and
 * CRC-32, then the content rules of each kind. That order matters, because later steps slice and
 * cast on the strength of bounds proved earlier. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;
using Hearth.Imaging;

namespace Hearth.Assets;

/// <summary>
/// Checks and reads the bundle container. Every structural rule is checked before anything is
/// handed out, so a bundle either opens whole or not at all; every failure is a
/// <see cref="BundleFormatException"/> saying what is wrong.
/// </summary>
internal static class BundleReader
{
    /// <summary>
    /// Throws on malformed bytes instead of substituting replacement characters; DecodeName and
    /// CheckPayload detect bad text by catching that exception.
    /// </summary>
    private static readonly UTF8Encoding s_strictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>Reads a bundle whose array becomes its own: the payloads stay where they are in it.</summary>
    public static BundleContents Read(byte[] data, Action<float>? progress = null)
    {
        // A null array would convert to an empty span and be reported as too short, so it is told
        // apart here.
        if (data == null) throw new BundleFormatException("No bundle data was given.");
        return Read(data, data, progress);
    }

    /// <summary>
    /// Reads a bundle from bytes it may not keep: once every check has passed, each payload gets an
    /// array of its own length, which text and font assets then keep as they are (no second copy).
    /// </summary>
    public static BundleContents ReadCopy(ReadOnlySpan<byte> bytes, Action<float>? progress = null) => Read(bytes, null, progress);

    // The payloads lie in owner when it is given (bytes are then all of it), else they are copied out.
    private static BundleContents Read(ReadOnlySpan<byte> bytes, byte[]? owner, Action<float>? progress)
    {
        // 20 header and 8 trailer bytes: with these 28 present, the fixed-offset header reads and
        // the slice of the last four bytes stay in range.
        int minimum = BundleFormat.HeaderSize + BundleFormat.TrailerSize;
        if (bytes.Length < minimum)
            throw new BundleFormatException($"The data is too short to be an asset bundle ({bytes.Length} bytes, at least {minimum} needed).");
        if (!bytes.StartsWith(BundleFormat.Magic))
            throw new BundleFormatException("The data is not an asset bundle: the \"HBNDL\" magic is missing.");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[5..]);
        if (version != BundleFormat.Version)
            throw new BundleFormatException($"The asset bundle has format version {version}; this engine reads version {BundleFormat.Version}.");
        if (bytes[7] != 0)
            throw new BundleFormatException($"The asset bundle uses unknown flags 0x{bytes[7]:x2}.");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
        uint tableSize = BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]);
        uint fileSize = BinaryPrimitives.ReadUInt32LittleEndian(bytes[16..]);
        // Two comparisons rather than one, so that missing and surplus bytes get different
        // messages. Past both, the stored size equals the real length.
        if (bytes.Length < fileSize)
            throw new BundleFormatException($"The asset bundle is truncated: {bytes.Length} of {fileSize} bytes present.");
        if (bytes.Length > fileSize)
            throw new BundleFormatException($"The asset bundle is damaged: {bytes.Length - (long)fileSize} unexpected bytes follow its end.");
        if (!bytes[^4..].SequenceEqual(BundleFormat.EndMagic))
            throw new BundleFormatException("The asset bundle is damaged: its end marker is missing.");
        // The checksum covers header, table and payloads, but not itself or the end marker. It is
        // verified before the table is parsed.
        int trailerStart = bytes.Length - BundleFormat.TrailerSize;
        uint storedCrc = BinaryPrimitives.ReadUInt32LittleEndian(bytes[trailerStart..]);
        if (Crc32.Compute(bytes[..trailerStart]) != storedCrc)
            throw new BundleFormatException("The asset bundle is damaged: its checksum does not match its contents.");
        // The only progress report made here: half is signalled once the whole-file checksum has
        // matched.
        progress?.Invoke(0.5f);

        // Bounds tableSize by an int, which makes the cast for tableEnd below lossless.
        if (tableSize > trailerStart - BundleFormat.HeaderSize)
            throw new BundleFormatException("The asset bundle is damaged: its entry table runs past the end.");
        // Must come before the array is allocated, so that a huge count cannot demand memory the
        // table could never fill: 40 table bytes allow at most 40 / 15 = 2 entries.
        if (count > tableSize / BundleFormat.EntryFixedSize)
            throw new BundleFormatException("The asset bundle is damaged: its entry count does not fit its entry table.");

        var entries = new BundleEntry[count];
        // Most bundles hold one asset: nothing to tell apart then.
        var seen = count > 1 ? new HashSet<string>(StringComparer.OrdinalIgnoreCase) : null;
        int tableEnd = BundleFormat.HeaderSize + (int)tableSize;
        int pos = BundleFormat.HeaderSize;
        // Where the next payload has to begin. With a 40-byte table the first starts at 60; if it
        // is 100 bytes long, the second must start at 160.
        long expectedOffset = tableEnd;
        for (int i = 0; i < count; i++)
        {
            // Checked in two steps: the fixed part must fit before the name length can be read,
            // and then the name must fit too.
            if (tableEnd - pos < BundleFormat.EntryFixedSize)
                throw new BundleFormatException("The asset bundle is damaged: its entry table is cut off.");
            var kind = (AssetKind)bytes[pos];
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(pos + 1)..]);
            if (tableEnd - pos < BundleFormat.EntryFixedSize + nameLength)
                throw new BundleFormatException("The asset bundle is damaged: its entry table is cut off.");
            string name = DecodeName(bytes.Slice(pos + 3, nameLength), $"#{i}");
            int fields = pos + 3 + nameLength;
            uint offset = BinaryPrimitives.ReadUInt32LittleEndian(bytes[fields..]);
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(fields + 4)..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(fields + 8)..]);
            // Skips offset, length and CRC-32. An entry at 20 with a 17-byte name has its fields
            // at 40 and ends at 52, which is 20 + 15 + 17.
            pos = fields + 12;

            if (!Enum.IsDefined(kind))
                throw new BundleFormatException($"The asset bundle entry '{name}' has the unknown kind {(byte)kind}.");
            // Strictly ascending, so an exact duplicate already fails here. "A.png" followed by
            // "a.png" passes, and is caught by the set below because lookups ignore case.
            if (i > 0 && string.CompareOrdinal(entries[i - 1].Name, name) >= 0)
                throw new BundleFormatException($"The asset bundle's entries are out of order at '{name}'.");
            if (seen != null && !seen.Add(name))
                throw new BundleFormatException($"The asset bundle holds '{name}' twice (names differ only in case).");
            // Comparing the length with the space left avoids adding two untrusted numbers. It
            // also keeps expectedOffset at or below trailerStart, so the int casts below lose
            // nothing. A zero length is accepted, and the next entry then has the same offset.
            if (offset != expectedOffset || length > trailerStart - expectedOffset)
                throw new BundleFormatException($"The asset bundle is damaged: the payload of '{name}' lies outside its place.");
            if (Crc32.Compute(bytes.Slice((int)offset, (int)length)) != crc)
                throw new BundleFormatException($"The asset bundle entry '{name}' is damaged: its CRC-32 does not match.");
            entries[i] = new BundleEntry(name, kind, (int)offset, (int)length, i);
            expectedOffset += length;
        }
        // Catches a count too small for its table, which the loop alone would not notice.
        if (pos != tableEnd)
            throw new BundleFormatException("The asset bundle is damaged: its entry table has unused bytes.");
        if (expectedOffset != trailerStart)
            throw new BundleFormatException("The asset bundle is damaged: its payloads do not fill the space before the trailer.");

        // Payloads are set only after the container checks, so a damaged container costs no
        // copies, but before CheckPayload, which reads them. Slices share the owner's memory, so
        // changing that array later would change the assets.
        foreach (var e in entries)
            e.Payload = owner != null ? owner.AsMemory(e.Offset, e.Length) : bytes.Slice(e.Offset, e.Length).ToArray();
        var contents = new BundleContents(entries);
        // A separate pass, since a sprite may refer to a texture that comes later in the table.
        foreach (var e in entries) CheckPayload(contents, e, contents.Payload(e));
        return contents;
    }

    /// <summary>Decodes an entry or texture name: strict UTF-8, not empty, no control characters.</summary>
    public static string DecodeName(ReadOnlySpan<byte> raw, string where)
    {
        string name;
        try { name = s_strictUtf8.GetString(raw); }
        catch (DecoderFallbackException) { throw new BundleFormatException($"The asset bundle holds a name that is not valid UTF-8 (entry {where})."); }
        if (name.Length == 0) throw new BundleFormatException($"The asset bundle holds an empty name (entry {where}).");
        foreach (char c in name)
            if (char.IsControl(c)) throw new BundleFormatException($"The asset bundle holds a name with control characters (entry {where}).");
        return name;
    }

    /// <summary>
    /// Applies the rules of one kind; text and font payloads pass unchecked. For a texture only the
    /// PNG signature is tested, so a broken image body surfaces later, when the asset is decoded.
    /// </summary>
    private static void CheckPayload(BundleContents contents, BundleEntry e, ReadOnlySpan<byte> payload)
    {
        switch (e.Kind)
        {
            case AssetKind.Texture:
                if (!PngDecoder.HasSignature(payload))
                    throw new BundleFormatException($"The texture entry '{e.Name}' does not hold a PNG image.");
                break;
            case AssetKind.Sprite:
                var sprite = SpriteData.Decode(payload, e.Name);
                // The lookup ignores case, and the pattern below refuses both a missing entry and
                // one of another kind.
                var texture = contents.FindExact(sprite.TextureName);
                if (texture is not { Kind: AssetKind.Texture })
                    throw new BundleFormatException($"The sprite entry '{e.Name}' refers to '{sprite.TextureName}', which is not a texture of this bundle.");
                break;
            case AssetKind.Shader:
            case AssetKind.Scene:
            case AssetKind.Template:
                // Counting characters validates the bytes without building a string; the count
                // itself is not needed.
                try { s_strictUtf8.GetCharCount(payload); }
                catch (DecoderFallbackException) { throw new BundleFormatException($"The {e.Kind.ToString().ToLowerInvariant()} entry '{e.Name}' is not valid UTF-8 text."); }
                break;
        }
    }
}
