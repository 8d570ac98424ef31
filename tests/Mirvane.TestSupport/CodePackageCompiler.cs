using System.Collections.Concurrent;
using System.Collections.Immutable;
using System.Reflection;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Emit;

namespace Mirvane.TestSupport;

/// <summary>
/// Compiles C# test sources into a code package with Roslyn, against the shared framework and the
/// host assemblies (Hearth, Mirvane), with portable symbols. Results are cached per input, so tests
/// over the same sources share one image.
/// </summary>
public static class CodePackageCompiler
{
    /// <summary>The assembly name the shell looks for.</summary>
    public const string DefaultAssemblyName = "HotUpdateScripts";

    private const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    private static readonly ConcurrentDictionary<string, Lazy<CodePackage>> Cache = new();

    private static readonly Lazy<ImmutableArray<MetadataReference>> BaseReferences = new(() =>
    {
        var runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var tpa = (string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!;
        var framework = tpa.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(p => string.Equals(Path.GetDirectoryName(p), runtimeDir, StringComparison.Ordinal));
        var hosts = new[] { typeof(Hearth.Core.SceneObject).Assembly.Location, typeof(Mirvane.Core.Log).Assembly.Location };
        return framework.Concat(hosts).Distinct().Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToImmutableArray();
    });

    /// <summary>The source of the shell's interpreted behaviour base class, as the game ships it.</summary>
    public static string MBehaviourSource { get; } = ReadEmbedded("MBehaviour.cs");

    /// <summary>
    /// Compiles <paramref name="sources"/> (each a file name and its text) into a package named
    /// <paramref name="assemblyName"/>. With <paramref name="withMBehaviour"/> the package also
    /// carries <c>Mirvane.Core.MBehaviour</c>. <paramref name="extraReferences"/> are further assembly
    /// paths to compile against (host assemblies a test adds). Throws with the compiler's errors when
    /// the sources do not compile.
    /// </summary>
    public static CodePackage Compile(
        IEnumerable<(string FileName, string Text)> sources,
        string assemblyName = DefaultAssemblyName,
        bool withMBehaviour = true,
        OptimizationLevel level = OptimizationLevel.Debug,
        IEnumerable<string>? extraReferences = null)
    {
        var files = sources.ToList();
        if (withMBehaviour) files.Add(("MBehaviour.cs", MBehaviourSource));
        var extra = (extraReferences ?? []).ToList();
        var key = new StringBuilder().Append(assemblyName).Append('\0').Append(level).Append('\0');
        foreach (var r in extra) key.Append(r).Append('\0');
        foreach (var (name, text) in files) key.Append(name).Append('\0').Append(text).Append('\0');
        return Cache.GetOrAdd(key.ToString(), _ => new Lazy<CodePackage>(() => Build(files, assemblyName, level, extra))).Value;
    }

    /// <summary>Compiles one source text (file name "Game.cs").</summary>
    public static CodePackage Compile(string source, string assemblyName = DefaultAssemblyName, bool withMBehaviour = true) =>
        Compile([("Game.cs", source)], assemblyName, withMBehaviour);

    private static CodePackage Build(List<(string FileName, string Text)> files, string assemblyName, OptimizationLevel level, List<string> extra)
    {
        // Paths under a fixed folder so stack traces name stable file:line pairs.
        var root = Path.Combine(Path.GetTempPath(), "mirvane-code-packages", assemblyName);
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(f.Text, parse, Path.Combine(root, f.FileName), Encoding.UTF8)).ToList();
        // The same implicit usings the SDK gives a project such as src/HotUpdateScripts.
        trees.Add(CSharpSyntaxTree.ParseText(ImplicitUsings, parse, Path.Combine(root, "GlobalUsings.g.cs"), Encoding.UTF8));
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary)
            .WithOptimizationLevel(level)
            .WithNullableContextOptions(NullableContextOptions.Enable)
            .WithAllowUnsafe(true)
            .WithDeterministic(true);
        var references = BaseReferences.Value.AddRange(extra.Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)));
        var compilation = CSharpCompilation.Create(assemblyName, trees, references, options);

        using var image = new MemoryStream();
        using var symbols = new MemoryStream();
        var result = compilation.Emit(image, symbols, options: new EmitOptions(debugInformationFormat: DebugInformationFormat.PortablePdb));
        if (!result.Success)
        {
            var errors = result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error);
            throw new InvalidOperationException($"code package {assemblyName} does not compile:\n" + string.Join("\n", errors));
        }
        return new CodePackage(assemblyName, image.ToArray(), symbols.ToArray(), trees.Take(files.Count).Select(t => t.FilePath).ToList());
    }

    private static string ReadEmbedded(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"embedded source {name} is missing");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }
}
