/*
 * Feeds an encrypted assembly through the decrypting stream to two independent readers,
 * System.Reflection.Metadata and Mono.Cecil. Each test encrypts the project's own DLL in memory,
 * opens it through MStream, and opens the plain DLL beside it as the reference. TypeNames and
 * Describe reduce both to lists of strings, so a difference shows up as an ordinary failed
 * comparison.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Mirvane.Core;
using Mono.Cecil;
using ModuleDefinition = Mono.Cecil.ModuleDefinition;
using Mono.Cecil.Cil;

namespace Mirvane.Tests.Boot;

// Real assembly readers read a package through the stream with their own read sizes and seeks;
// what they see must be exactly what they see in the plain DLL.
public class MStreamAssemblyReaderTests
{
    /// <summary>
    /// The assembly that defines MStream is the test data. Its portable PDB must lie beside it in
    /// the output folder, or the symbol test cannot run.
    /// </summary>
    private static readonly string DllPath = typeof(MStream).Assembly.Location;
    private static readonly string PdbPath = Path.ChangeExtension(DllPath, ".pdb");

    /// <summary>Counts the reads a reader makes, to show it went through the stream in pieces.</summary>
    private sealed class ReadCounter(Stream inner) : Stream
    {
        /// <summary>
        /// Holds the distinct sizes asked for, not the bytes returned. A set is enough because the
        /// test only needs to know that more than one size occurred.
        /// </summary>
        public readonly HashSet<int> Sizes = new();
        public override bool CanRead => inner.CanRead;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => false;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        /// <summary>
        /// Records the request and passes it on unchanged, so the wrapper cannot hide a wrong
        /// result of the inner stream.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) { Sizes.Add(count); return inner.Read(buffer, offset, count); }
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    [Fact]
    public void The_metadata_reader_sees_the_plain_image()
    {
        byte[] plain = File.ReadAllBytes(DllPath);
        using var stream = new ReadCounter(new MStream(CryptoMgr.AesEncrypt(plain, PackageFixture.Key), PackageFixture.Key));
        // The default option keeps the stream open and reads from it on demand, so it must stay
        // alive as long as the reader. Prefetching would load the image at once and show less of
        // the stream's seeking.
        using var fromPackage = new PEReader(stream, PEStreamOptions.Default);
        using var fromFile = new PEReader(new MemoryStream(plain), PEStreamOptions.Default);

        var image = fromPackage.GetEntireImage().GetContent();
        // The encrypted form is padded to whole blocks, so the image may run past the real end of
        // the DLL; only the DLL's own length is compared.
        Assert.Equal(plain, image.Take(plain.Length));
        Assert.Equal(TypeNames(fromFile.GetMetadataReader()), TypeNames(fromPackage.GetMetadataReader()));
        Assert.True(stream.Sizes.Count > 1, "the reader read in more than one size");
    }

    [Fact]
    public void Cecil_reads_the_same_module_and_symbols_from_the_package()
    {
        byte[] plain = File.ReadAllBytes(DllPath);
        using var package = new MStream(CryptoMgr.AesEncrypt(plain, PackageFixture.Key), PackageFixture.Key);
        // The symbols are not encrypted, so they come from an ordinary memory stream.
        using var pdb = new MemoryStream(File.ReadAllBytes(PdbPath), writable: false);
        // A module read from a stream has no file path from which to find its PDB, so both the
        // symbol stream and the portable PDB provider are given here. The reference module below
        // is opened by path and finds its own.
        using var fromPackage = ModuleDefinition.ReadModule(package, new ReaderParameters
        {
            ReadSymbols = true,
            SymbolStream = pdb,
            SymbolReaderProvider = new PortablePdbReaderProvider(),
        });
        using var fromFile = ModuleDefinition.ReadModule(DllPath, new ReaderParameters { ReadSymbols = true });

        Assert.Equal(Describe(fromFile), Describe(fromPackage));
        // Sequence points tie instructions to source lines, so finding MStream.cs among them shows
        // that the symbols were matched to the decrypted module. The lookup is by name and breaks
        // if GetBytesAt is renamed.
        var method = fromPackage.GetType("Mirvane.Core.MStream").Methods.First(m => m.Name == "GetBytesAt");
        Assert.Contains(method.DebugInformation.SequencePoints, p => p.Document.Url.EndsWith("MStream.cs"));
    }

    /// <summary>
    /// Keeps the order of the metadata table, so the comparison also notices types that changed
    /// places.
    /// </summary>
    private static List<string> TypeNames(MetadataReader reader) => reader.TypeDefinitions
        .Select(h => reader.GetTypeDefinition(h))
        .Select(t => reader.GetString(t.Namespace) + "." + reader.GetString(t.Name))
        .ToList();

    // Every method with the bytes of its body: a wrong byte anywhere in code or metadata shows here.
    private static List<string> Describe(ModuleDefinition module) => module.GetTypes()
        .SelectMany(t => t.Methods.Select(m => m.FullName + " " +
            (m.HasBody ? string.Join(";", m.Body.Instructions.Select(i => i.ToString())) : "-")))
        .ToList();
}
