using System.Collections.Concurrent;
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Corrin.Tests.Harness;

/// <summary>
/// Compiles test programs with Roslyn against the running framework, once per source and
/// optimization level, so every test over the same program reuses one image.
/// </summary>
public static class ProgramCompiler
{
    private static readonly ConcurrentDictionary<(string Name, string Source, OptimizationLevel Level, OutputKind Kind, CompiledProgram? Reference), Lazy<CompiledProgram>> Cache = new();

    // Only the shared framework's assemblies: the test host's own dependencies (Roslyn, xunit,
    // Cecil) would otherwise be visible to the programs and could clash with framework copies.
    private static readonly Lazy<ImmutableArray<MetadataReference>> FrameworkReferences = new(() =>
    {
        var runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var tpa = (string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!;
        return tpa.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(p => string.Equals(Path.GetDirectoryName(p), runtimeDir, StringComparison.Ordinal))
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToImmutableArray();
    });

    /// <summary>Compiles a program file from the Programs folder ("Feature/File").</summary>
    public static CompiledProgram CompileFile(string name, OptimizationLevel level) =>
        Compile(name, File.ReadAllText(ProgramCatalog.PathOf(name)), level);

    /// <summary>
    /// Compiles source text as a library (or, with <paramref name="kind"/>, an executable), against the framework and
    /// optionally one more compiled program.
    /// </summary>
    public static CompiledProgram Compile(string name, string source, OptimizationLevel level, OutputKind kind = OutputKind.DynamicallyLinkedLibrary,
        CompiledProgram? reference = null) =>
        Cache.GetOrAdd((name, source, level, kind, reference),
            key => new Lazy<CompiledProgram>(() => Build(key.Name, key.Source, key.Level, key.Kind, key.Reference))).Value;

    private static CompiledProgram Build(string name, string source, OptimizationLevel level, OutputKind kind, CompiledProgram? reference)
    {
        var sourcePath = Path.Combine(ProgramCatalog.Root, name + ".cs");
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest), sourcePath, System.Text.Encoding.UTF8);
        var assemblyName = "Prog_" + name.Replace('/', '_').Replace('.', '_') + "_" + level;
        var options = new CSharpCompilationOptions(kind)
            .WithOptimizationLevel(level)
            .WithNullableContextOptions(NullableContextOptions.Enable)
            .WithDeterministic(true);
        var references = reference == null ? FrameworkReferences.Value : FrameworkReferences.Value.Add(MetadataReference.CreateFromImage(reference.Image));
        var compilation = CSharpCompilation.Create(assemblyName, [tree], references, options);

        using var image = new MemoryStream();
        using var symbols = new MemoryStream();
        var result = compilation.Emit(image, symbols, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb),
            manifestResources: Resources(source));
        if (!result.Success)
        {
            var errors = result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error);
            throw new InvalidOperationException($"{name} ({level}) does not compile:\n" + string.Join("\n", errors));
        }
        return new CompiledProgram(name, level, sourcePath, source, image.ToArray(), symbols.ToArray());
    }

    // Embedded resources a program asks for in its first lines: // resource "Name": text
    private static readonly System.Text.RegularExpressions.Regex ResourceLine = new("^// resource \"([^\"]+)\": (.*)$");

    private static IEnumerable<ResourceDescription> Resources(string source)
    {
        foreach (var line in source.Split('\n').Select(l => l.TrimEnd('\r')).TakeWhile(l => l.StartsWith("//", StringComparison.Ordinal)))
            if (ResourceLine.Match(line) is { Success: true } m)
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(m.Groups[2].Value);
                yield return new ResourceDescription(m.Groups[1].Value, () => new MemoryStream(bytes), isPublic: true);
            }
    }
}
