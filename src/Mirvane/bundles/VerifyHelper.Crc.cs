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
    public static uint GetCRC32(ReadOnlySpan<byte> bytes)
    {
        uint[] table = CRCTable;
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes)
            c = table[(c >> 24) ^ b] ^ (c << 8);
        return c;
    }
}
