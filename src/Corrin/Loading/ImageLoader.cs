using System.Buffers.Binary;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Corrin.Loading;

/// <summary>
/// Reads an assembly image (and optional portable symbols) from a stream: reads it into memory first
/// (the stream may hand out small reads, refuse seeks, or carry padding after the image), checks the
/// headers, then lets Cecil read it.
/// </summary>
internal sealed class ImageLoader
{
    private readonly IAssemblyResolver _resolver;

    public ImageLoader(IAssemblyResolver resolver) => _resolver = resolver;

    /// <summary>
    /// The stream's bytes from its position to its end, read once: a stream that knows its length is read straight
    /// into one array of that size (a decrypting stream deciphers into it), one that does not into an array that grows.
    /// The bytes are handed over as they lie in that array, without a final copy.
    /// </summary>
    public static ArraySegment<byte> ReadAll(Stream s)
    {
        if (!s.CanRead) throw CorrinErrors.UnreadableStream();
        long left = s.CanSeek ? s.Length - s.Position : -1;
        var bytes = new byte[left >= 0 ? Math.Min(left, Array.MaxLength) : UnknownLengthStart];
        int count = 0;
        while (true)
        {
            if (count == bytes.Length)
            {
                // Full: done unless the stream goes on past the length it gave.
                int next = s.ReadByte();
                if (next < 0) break;
                if (bytes.Length == Array.MaxLength) throw new IOException("the image is larger than an array can hold");
                Array.Resize(ref bytes, (int)Math.Min(Math.Max(2L * bytes.Length, UnknownLengthStart), Array.MaxLength));
                bytes[count++] = (byte)next;
            }
            int n = s.Read(bytes, count, bytes.Length - count);
            if (n <= 0) break;
            count += n;
        }
        return new ArraySegment<byte>(bytes, 0, count);
    }

    // The first array for a stream that cannot say its length.
    private const int UnknownLengthStart = 81920;

    public ModuleDefinition Load(Stream image, Stream? symbols, ISymbolReaderProvider? symbolReader)
    {
        var bytes = ReadAll(image);
        Check(bytes);
        var p = new ReaderParameters
        {
            ReadingMode = ReadingMode.Immediate,
            AssemblyResolver = _resolver,
            InMemory = true,
        };
        if (symbols != null)
        {
            var sym = ReadAll(symbols);
            if (sym.Count > 0)
            {
                p.ReadSymbols = true;
                p.SymbolStream = new MemoryStream(sym.Array!, sym.Offset, sym.Count, writable: false);
                p.SymbolReaderProvider = symbolReader ?? new PortablePdbReaderProvider();
                p.ThrowIfSymbolsAreNotMatching = true;
            }
        }
        try
        {
            return ModuleDefinition.ReadModule(new MemoryStream(bytes.Array!, bytes.Offset, bytes.Count, writable: false), p);
        }
        catch (SymbolsNotMatchingException e)
        {
            throw CorrinErrors.SymbolsOfAnotherImage(e);
        }
        catch (Exception e) when (e is BadImageFormatException or EndOfStreamException or ArgumentOutOfRangeException
            or IndexOutOfRangeException or InvalidOperationException or NotSupportedException or ArgumentException or OverflowException or IOException)
        {
            if (symbols != null && e.Message.Contains("symbol", StringComparison.OrdinalIgnoreCase))
                throw CorrinErrors.UnreadableSymbols(e);
            throw CorrinErrors.DamagedImage(e);
        }
    }

    /// <summary>Header checks that give a clear error before the reader sees the bytes.</summary>
    private static void Check(ReadOnlySpan<byte> b)
    {
        if (b.Length < 0x40 || b[0] != 'M' || b[1] != 'Z')
            throw CorrinErrors.NotManagedImage("executable header");
        int pe = BinaryPrimitives.ReadInt32LittleEndian(b[0x3c..]);
        if (pe < 0 || pe + 24 > b.Length)
            throw CorrinErrors.TruncatedImage("headers cut off");
        if (b[pe] != 'P' || b[pe + 1] != 'E' || b[pe + 2] != 0 || b[pe + 3] != 0)
            throw CorrinErrors.NotManagedImage("PE signature");
        int sections = BinaryPrimitives.ReadUInt16LittleEndian(b[(pe + 6)..]);
        int optSize = BinaryPrimitives.ReadUInt16LittleEndian(b[(pe + 20)..]);
        int opt = pe + 24;
        if (opt + optSize > b.Length) throw CorrinErrors.TruncatedImage("optional header cut off");
        ushort magic = optSize >= 2 ? BinaryPrimitives.ReadUInt16LittleEndian(b[opt..]) : (ushort)0;
        int dirs = magic == 0x20b ? opt + 112 : opt + 96;
        int cliDir = dirs + 14 * 8;
        if (cliDir + 8 > opt + optSize || BinaryPrimitives.ReadInt32LittleEndian(b[cliDir..]) == 0)
            throw CorrinErrors.NotManagedImage("CLI header");
        int sec = opt + optSize;
        if (sec + sections * 40 > b.Length) throw CorrinErrors.TruncatedImage("section table cut off");
        for (int i = 0; i < sections; i++)
        {
            int h = sec + i * 40;
            long raw = BinaryPrimitives.ReadUInt32LittleEndian(b[(h + 20)..]), size = BinaryPrimitives.ReadUInt32LittleEndian(b[(h + 16)..]);
            if (raw + size > b.Length) throw CorrinErrors.TruncatedImage($"section {i} ends at {raw + size}, image has {b.Length} bytes");
        }
    }
}
