/*
 * Writes a save header and a character into a gzip stream and reads them back, mixing
 * length-prefixed values with raw struct bytes. Archive.Read must take the fields in exactly the
 * order Archive.Write puts them, because the payload carries no field names or offsets.
 * Program.Run makes a round trip, then unpacks the payload to hash it, find the gear by counting
 * back from the end, and patch an item in place. Pooled buffers, byte-wise struct copies and a
 * truncated archive finish the run.
 */
using System;
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

// A save archive: program structs written through binary writers and struct byte views, compressed, hashed, encoded.
public enum Slot : byte { Head, Chest, Legs, Weapon }

/// <summary>
/// Takes 6 bytes: Slot at 0, one byte of padding, ItemId at 2 and Durability at 4. The raw copy
/// puts this layout in the archive, and Run's offsets depend on it.
/// </summary>
public struct Equip
{
    public Slot Slot;
    public ushort ItemId;
    public short Durability;
}

public struct SaveHeader
{
    public int Version;
    public long SavedAtTicks;
    public Guid Profile;
}

public sealed class Character
{
    public string Name = "";
    public int Level;
    public double Xp;
    public Equip[] Gear = [];
    public Dictionary<string, int> Flags = new();
}

public static class Archive
{
    public static byte[] Write(SaveHeader header, Character c)
    {
        var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true))
        using (var w = new BinaryWriter(gz, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(MemoryMarshal.AsBytes(new[] { header }.AsSpan()));
            w.Write(c.Name);
            w.Write7BitEncodedInt(c.Level);
            w.Write(c.Xp);
            // One byte holds the count, so it can represent at most 255 pieces of gear.
            w.Write((byte)c.Gear.Length);
            w.Write(MemoryMarshal.AsBytes(c.Gear.AsSpan()));
            w.Write(c.Flags.Count);
            // Sorting by key makes the payload independent of the order in which flags were added,
            // so equal saves give equal hashes.
            foreach (var (k, v) in c.Flags.OrderBy(f => f.Key, StringComparer.Ordinal)) { w.Write(k); w.Write(v); }
        }
        // Must come after the using block: disposing the gzip stream writes its last data and
        // trailer, and leaveOpen keeps ms usable until then.
        return ms.ToArray();
    }

    public static (SaveHeader, Character) Read(byte[] data)
    {
        using var gz = new GZipStream(new MemoryStream(data), CompressionMode.Decompress);
        using var r = new BinaryReader(gz, Encoding.UTF8);
        var head = r.ReadBytes(System.Runtime.CompilerServices.Unsafe.SizeOf<SaveHeader>());
        var header = MemoryMarshal.Read<SaveHeader>(head);
        // Initializers run in written order, which here has to match the order of the writes.
        var c = new Character { Name = r.ReadString(), Level = r.Read7BitEncodedInt(), Xp = r.ReadDouble() };
        int n = r.ReadByte();
        var gearBytes = r.ReadBytes(n * System.Runtime.CompilerServices.Unsafe.SizeOf<Equip>());
        c.Gear = MemoryMarshal.Cast<byte, Equip>(gearBytes).ToArray();
        int flags = r.ReadInt32();
        // The key in the indexer is evaluated before the right-hand side, so the name is read
        // before its value, as written.
        for (int i = 0; i < flags; i++) c.Flags[r.ReadString()] = r.ReadInt32();
        return (header, c);
    }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var header = new SaveHeader { Version = 7, SavedAtTicks = new DateTime(2026, 12, 31, 23, 59, 0, DateTimeKind.Utc).Ticks, Profile = new Guid("0f8fad5b-d9cb-469f-a165-70867728950e") };
        var hero = new Character
        {
            Name = "Élodie", Level = 300, Xp = 1234.5,
            Gear = [new Equip { Slot = Slot.Head, ItemId = 501, Durability = 80 }, new Equip { Slot = Slot.Weapon, ItemId = 9001, Durability = -1 }],
            Flags = { ["door.north"] = 1, ["boss.dead"] = 3 },
        };
        var data = Archive.Write(header, hero);
        var (h2, c2) = Archive.Read(data);
        sb.AppendLine($"v{h2.Version} {new DateTime(h2.SavedAtTicks, DateTimeKind.Utc):yyyy-MM-dd HH:mm} {h2.Profile:N} {c2.Name} {c2.Level} {c2.Xp}");
        sb.AppendLine(string.Join(" ", c2.Gear.Select(g => $"{g.Slot}:{g.ItemId}:{g.Durability}")) + " " + string.Join(",", c2.Flags.Select(f => f.Key + "=" + f.Value)));

        // the uncompressed payload: hashed, encoded, and a struct patched inside it
        var raw = new MemoryStream();
        using (var gz = new GZipStream(new MemoryStream(data), CompressionMode.Decompress)) gz.CopyTo(raw);
        var payload = raw.ToArray();
        sb.AppendLine($"{payload.Length} {Convert.ToHexString(SHA256.HashData(payload))[..16]} {Convert.ToBase64String(payload, 0, 12)}");
        // Counts back from the end past the flags, their 4-byte count and the gear. Each flag is a
        // length byte, its key and a 4-byte value, which holds for keys up to 127 bytes. Here 96 -
        // 4 - 29 - 12 = 51.
        var gearAt = payload.Length - 4 - c2.Flags.Sum(f => 1 + Encoding.UTF8.GetByteCount(f.Key) + 4) - c2.Gear.Length * 6;
        var gear = MemoryMarshal.Cast<byte, Equip>(payload.AsSpan(gearAt, c2.Gear.Length * 6));
        sb.AppendLine($"{gear[1].ItemId} {gear[0].Slot}");
        // Skips Slot and its padding to overwrite the first item's ItemId; only payload changes,
        // not data or hero.
        BinaryPrimitives.WriteUInt16LittleEndian(payload.AsSpan(gearAt + 2), 777);
        sb.AppendLine($"{MemoryMarshal.Read<Equip>(payload.AsSpan(gearAt)).ItemId}");

        // pooled buffers and encoders over spans
        var pool = ArrayPool<byte>.Shared;
        var rent = pool.Rent(64);
        // Rent may give more than 64 bytes, with old contents, so the steps below use only the
        // first len bytes. The name takes 7, as its É needs two, and becomes 12 Base64 characters.
        int len = Encoding.UTF8.GetBytes(hero.Name.AsSpan(), rent);
        Span<char> chars = stackalloc char[32];
        bool ok = Convert.TryToBase64Chars(rent.AsSpan(0, len), chars, out int written);
        sb.AppendLine($"{len} {ok} {chars[..written].ToString()} {Encoding.UTF8.GetString(rent, 0, len)}");
        pool.Return(rent);
        var gearCopy = new Equip[2];
        MemoryMarshal.AsBytes(hero.Gear.AsSpan()).CopyTo(MemoryMarshal.AsBytes(gearCopy.AsSpan()));
        // The bytes were copied into a separate array, so the hero's durability stays 80 and the
        // final comparison is False.
        gearCopy[0].Durability = 5;
        sb.AppendLine($"{gearCopy[1].ItemId} {gearCopy[0].Durability} {hero.Gear[0].Durability} {MemoryMarshal.AsBytes(gearCopy.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(hero.Gear.AsSpan()))}");
        // The last 8 bytes are the gzip trailer, a checksum and a length. Either exception type
        // counts as detecting the cut.
        try { Archive.Read(data[..^8]); } catch (Exception e) when (e is EndOfStreamException or InvalidDataException) { sb.AppendLine("truncated: " + e.GetType().Name); }
        return sb.ToString();
    }
}
