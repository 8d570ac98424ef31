using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Corrin.Loading;

/// <summary>
/// Reads an assembly image (and optional portable symbols) from a stream: copies it into memory first
/// (the stream may hand out small reads, refuse seeks, or carry padding after the image), checks the
/// headers, then lets Cecil read it.
/// </summary>
internal sealed class ImageLoader
{
    private readonly IAssemblyResolver _resolver;

    public ImageLoader(IAssemblyResolver resolver) => _resolver = resolver;

    public static byte[] ReadAll(Stream s)
    {
        if (!s.CanRead) throw CorrinErrors.UnreadableStream();
        var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = s.Read(buffer, 0, buffer.Length)) > 0) ms.Write(buffer, 0, n);
        return ms.ToArray();
    }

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
            if (sym.Length > 0)
            {
                p.ReadSymbols = true;
                p.SymbolStream = new MemoryStream(sym);
                p.SymbolReaderProvider = symbolReader ?? new PortablePdbReaderProvider();
                p.ThrowIfSymbolsAreNotMatching = true;
            }
        }
        try
        {
            return ModuleDefinition.ReadModule(new MemoryStream(bytes, writable: false), p);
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
    private static void Check(byte[] b)
    {
        if (b.Length < 0x40 || b[0] != 'M' || b[1] != 'Z')
            throw CorrinErrors.NotManagedImage("executable header");
        int pe = BitConverter.ToInt32(b, 0x3c);
        if (pe < 0 || pe + 24 > b.Length)
            throw CorrinErrors.TruncatedImage("headers cut off");
        if (b[pe] != 'P' || b[pe + 1] != 'E' || b[pe + 2] != 0 || b[pe + 3] != 0)
            throw CorrinErrors.NotManagedImage("PE signature");
        int sections = BitConverter.ToUInt16(b, pe + 6);
        int optSize = BitConverter.ToUInt16(b, pe + 20);
        int opt = pe + 24;
        if (opt + optSize > b.Length) throw CorrinErrors.TruncatedImage("optional header cut off");
        ushort magic = BitConverter.ToUInt16(b, opt);
        int dirs = magic == 0x20b ? opt + 112 : opt + 96;
        int cliDir = dirs + 14 * 8;
        if (cliDir + 8 > opt + optSize || BitConverter.ToInt32(b, cliDir) == 0)
            throw CorrinErrors.NotManagedImage("CLI header");
        int sec = opt + optSize;
        if (sec + sections * 40 > b.Length) throw CorrinErrors.TruncatedImage("section table cut off");
        for (int i = 0; i < sections; i++)
        {
            int h = sec + i * 40;
            long raw = BitConverter.ToUInt32(b, h + 20), size = BitConverter.ToUInt32(b, h + 16);
            if (raw + size > b.Length) throw CorrinErrors.TruncatedImage($"section {i} ends at {raw + size}, image has {b.Length} bytes");
        }
    }
}
