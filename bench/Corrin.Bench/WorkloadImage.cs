using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.Loader;
using Corrin.Runtime;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Corrin.Bench;

/// <summary>
/// The workload source compiled once, in Release, into one image: loaded natively as the baseline
/// and into Corrin domains, so both sides run exactly the same IL.
/// </summary>
public static class WorkloadImage
{
    /// <summary>The fastest execution mode Corrin offers: everything translated at load, small methods inlined.</summary>
    public const JitFlags Fastest = JitFlags.JITImmediately | JitFlags.ForceInline;

    private static readonly Lazy<byte[]> Image = new(Compile);
    private static readonly Lazy<Assembly> NativeAssembly = new(() =>
        new AssemblyLoadContext("workloads-native").LoadFromStream(new MemoryStream(Image.Value)));

    /// <summary>A typed delegate to a workload entry compiled by the host JIT.</summary>
    public static Func<int, long> Native(string typeName, string methodName)
    {
        var method = NativeAssembly.Value.GetType(typeName, throwOnError: true)!.GetMethod(methodName, BindingFlags.Public | BindingFlags.Static)
            ?? throw new MissingMethodException(typeName, methodName);
        return method.CreateDelegate<Func<int, long>>();
    }

    /// <summary>A workload type compiled by the host JIT.</summary>
    public static Type NativeType(string typeName) => NativeAssembly.Value.GetType(typeName, throwOnError: true)!;

    /// <summary>A fresh domain with the workloads loaded; <paramref name="beforeLoad"/> registers bridges first.</summary>
    public static Domain NewDomain(JitFlags flags = Fastest, Action<Domain>? beforeLoad = null)
    {
        var domain = new Domain(flags);
        beforeLoad?.Invoke(domain);
        domain.LoadAssembly(new MemoryStream(Image.Value, writable: false));
        return domain;
    }

    /// <summary>The workload image, read-only.</summary>
    public static Stream Open() => new MemoryStream(Image.Value, writable: false);

    private static byte[] Compile()
    {
        using var resource = typeof(WorkloadImage).Assembly.GetManifestResourceStream("Workloads.cs")
            ?? throw new InvalidOperationException("the workload source is not embedded");
        var source = new StreamReader(resource).ReadToEnd();
        var runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(p => Path.GetDirectoryName(p) == runtimeDir)
            .Append(typeof(HostTarget).Assembly.Location)     // workloads call into a host method here
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToImmutableArray();
        var compilation = CSharpCompilation.Create("Workloads",
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release, nullableContextOptions: NullableContextOptions.Enable));
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        if (!result.Success)
            throw new InvalidOperationException("the workloads do not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return image.ToArray();
    }
}
