namespace Mirvane.Bundles;

public static partial class VerifyHelper
{
    /// <summary>
    /// CRC-32/MPEG-2 remainders of every single byte, most significant bit first, polynomial
    /// 0x04C11DB7.
    /// </summary>
    public static readonly uint[] CRCTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i << 24;
            for (int bit = 0; bit < 8; bit++)
                c = (c & 0x80000000u) != 0 ? (c << 1) ^ 0x04C11DB7u : c << 1;
            table[i] = c;
        }
        return table;
    }

    /// <summary>
    /// The file CRC the manifests record: CRC-32/MPEG-2 (initial 0xFFFFFFFF, no reflection, no final
    /// complement) over the bytes as stored.
    /// </summary>
    public static uint GetCRC32(byte[] bytes) => GetCRC32(bytes.AsSpan());

    /// <summary>The file CRC of a span of bytes; see <see cref="GetCRC32(byte[])"/>.</summary>
    public static uint GetCRC32(ReadOnlySpan<byte> bytes) => UpdateCRC32(CrcInitial, bytes);

    /// <summary>The running CRC before any byte: start here and feed <see cref="UpdateCRC32"/> piece by piece.</summary>
    public const uint CrcInitial = 0xFFFFFFFFu;

    /// <summary>
    /// Carries a running CRC over <paramref name="bytes"/>; over pieces in order it ends where
    /// <see cref="GetCRC32(ReadOnlySpan{byte})"/> of the whole does. Eight bytes a step through
    /// eight tables (slicing by eight), the rest byte by byte.
    /// </summary>
    public static uint UpdateCRC32(uint crc, ReadOnlySpan<byte> bytes)
    {
        uint[][] t = s_sliceTables;
        uint[] t0 = t[0], t1 = t[1], t2 = t[2], t3 = t[3], t4 = t[4], t5 = t[5], t6 = t[6], t7 = t[7];
        int i = 0;
        for (; i + 8 <= bytes.Length; i += 8)
        {
            uint x = crc ^ System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(i));
            uint y = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(i + 4));
            crc = t7[x >> 24] ^ t6[(x >> 16) & 0xFF] ^ t5[(x >> 8) & 0xFF] ^ t4[x & 0xFF]
                ^ t3[y >> 24] ^ t2[(y >> 16) & 0xFF] ^ t1[(y >> 8) & 0xFF] ^ t0[y & 0xFF];
        }
        for (; i < bytes.Length; i++)
            crc = t0[(crc >> 24) ^ bytes[i]] ^ (crc << 8);
        return crc;
    }

    // t[k][b]: the remainder of byte b followed by k zero bytes.
    private static readonly uint[][] s_sliceTables = BuildSliceTables();

    private static uint[][] BuildSliceTables()
    {
        var t = new uint[8][];
        t[0] = BuildCrcTable();
        for (int k = 1; k < 8; k++)
        {
            t[k] = new uint[256];
            for (int b = 0; b < 256; b++)
                t[k][b] = (t[k - 1][b] << 8) ^ t[0][t[k - 1][b] >> 24];
        }
        return t;
    }
}
