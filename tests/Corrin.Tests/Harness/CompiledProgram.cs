using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Harness;

/// <summary>A test program compiled to an in-memory image and its portable PDB.</summary>
/// <param name="Name">Feature and file name, e.g. "Strings/Format".</param>
/// <param name="Level">Debug or Release code generation.</param>
/// <param name="SourcePath">The path recorded in the PDB for the source document.</param>
/// <param name="Source">The source text the image was compiled from.</param>
public sealed record CompiledProgram(string Name, OptimizationLevel Level, string SourcePath, string Source, byte[] Image, byte[] Symbols)
{
    public Stream OpenImage() => new MemoryStream(Image, writable: false);

    public Stream OpenSymbols() => new MemoryStream(Symbols, writable: false);

    /// <summary>1-based line of the first source line containing <paramref name="marker"/>.</summary>
    public int LineOf(string marker)
    {
        var lines = Source.Split('\n');
        for (var i = 0; i < lines.Length; i++)
            if (lines[i].Contains(marker, StringComparison.Ordinal))
                return i + 1;
        throw new ArgumentException($"'{marker}' does not occur in {Name}");
    }
}
