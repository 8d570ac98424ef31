/*
 * Checks how Domain.LoadAssembly rejects images it cannot load and what state the domain is left
 * in. Make turns a kind string from Kinds into bytes, mostly by cutting or overwriting the image
 * of GoodProgram, so a new kind needs both a row in Kinds and a case in Make. The remaining tests
 * reuse GoodProgram to show that a domain survives a failed load and that symbols must belong to
 * the image they come with.
 */
using Corrin.Runtime;
using Corrin.Tests.Harness;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Loading;

public sealed class BadImageTests
{
    // kind of bad image, the catalogue code its load must fail with
    public static TheoryData<string, string> Kinds => new()
    {
        { "empty", "L001" },
        { "first 64 bytes", "L002" },
        { "first half", "L002" },
        { "random bytes", "L001" },
        { "native library", "L001" },
        { "PE without managed header", "L001" },
        { "damaged metadata", "L003" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Bad_image_fails_the_load_with_its_load_error(string kind, string code)
    {
        var bytes = Make(kind);
        var domain = new Domain();

        var e = Assert.Throws<CorrinLoadException>(() => domain.LoadAssembly(new MemoryStream(bytes)));

        Assert.Equal(code, e.Code);
        Assert.StartsWith(code + ": ", e.Message);
        // A failed load must not leave types of the rejected image registered in the domain.
        Assert.Empty(domain.LoadedTypes);
    }

    [Fact]
    public void Domain_still_loads_a_good_image_after_a_failed_load()
    {
        var domain = new Domain();
        Assert.Throws<CorrinLoadException>(() => domain.LoadAssembly(new MemoryStream(Make("first half"))));

        domain.LoadAssembly(GoodProgram().OpenImage());

        Assert.Equal("ok", domain.Invoke("Program", "Run", null));
    }

    [Fact]
    public void Symbols_of_another_image_fail_the_load()
    {
        var other = ProgramCompiler.Compile("Loading/Other", "public static class Other { public static int Id => 7; }", OptimizationLevel.Debug);
        var domain = new Domain();

        var e = Assert.Throws<CorrinLoadException>(() => domain.LoadAssembly(GoodProgram().OpenImage(), other.OpenSymbols(), null));
        Assert.Equal("L004", e.Code);
    }

    private static CompiledProgram GoodProgram() => ProgramCompiler.Compile(
        "Loading/Good", "public static class Program { public static string Run() => \"ok\"; }", OptimizationLevel.Release);

    private static byte[] Make(string kind)
    {
        var image = GoodProgram().Image;
        switch (kind)
        {
            case "empty": return [];
            // The DOS header of a PE file is 64 bytes long, so its pointer to the PE header
            // survives while everything it points to is cut off.
            case "first 64 bytes": return image[..64];
            case "first half": return image[..(image.Length / 2)];
            case "random bytes":
                var random = new byte[4096];
                new Random(1234).NextBytes(random);
                return random;
            case "native library":
                var dir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
                // Native library names differ by platform. A match ending in .dll is passed over
                // and the JIT library serves as fallback; First throws if that is absent too.
                var native = Directory.GetFiles(dir, "*System.Native*").FirstOrDefault(f => !f.EndsWith(".dll", StringComparison.Ordinal))
                    ?? Directory.GetFiles(dir, "*clrjit*").First();
                return File.ReadAllBytes(native);
            case "PE without managed header":
                return WithoutCliHeader(image);
            case "damaged metadata":
                var damaged = (byte[])image.Clone();
                // BSJB is the signature that opens the CLI metadata root. Were it not found, the
                // index would be -1 and AsSpan would throw, so the test cannot go on with an
                // undamaged image.
                var root = damaged.AsSpan().IndexOf("BSJB"u8);
                damaged.AsSpan(root, 64).Fill(0xEE);     // the metadata root and its stream headers
                return damaged;
            default: throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    // A well-formed PE file whose CLI header directory entry is cleared: a native image in all but name.
    private static byte[] WithoutCliHeader(byte[] image)
    {
        var copy = (byte[])image.Clone();
        // Offset 0x3C holds the position of the PE signature. The signature takes 4 bytes and the
        // COFF header 20, and the optional header follows.
        var pe = BitConverter.ToInt32(copy, 0x3C);
        var optional = pe + 4 + 20;
        var magic = BitConverter.ToUInt16(copy, optional);
        // The data directories start 112 bytes into a PE32+ optional header (magic 0x20B) and 96
        // bytes into a PE32 one. At 8 bytes an entry, entry 14 of a PE32+ file lies at 112 + 112 =
        // 224.
        var directories = optional + (magic == 0x20B ? 112 : 96);
        const int cliHeaderEntry = 14;
        Array.Clear(copy, directories + cliHeaderEntry * 8, 8);
        return copy;
    }
}
