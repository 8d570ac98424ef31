using System.Collections.Immutable;
using System.Runtime.Loader;
using BenchmarkDotNet.Attributes;
using Corrin.Generation;
using Corrin.Runtime;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Corrin.Bench.Suites;

/// <summary>
/// Host-call loops in three forms in one run: native, interpreted as the interpreter binds host calls by itself,
/// and interpreted with generated bindings (the workloads' bindings are generated and compiled at set-up, and
/// registered before the workloads load). In the fastest mode the interpreter's typed invoker serves the call in
/// both interpreted forms (bindings must cost nothing there); in NoJIT domains, which build no typed invokers (as a
/// host without dynamic code), reflection runs against the generated handler.
/// </summary>
public class BoundHostCallBenchmark
{
    private const int Calls = 100_000;
    private Func<int, long> native = null!;
    private Domain plain = null!;
    private Domain bound = null!;
    private Domain reflectiveNoJit = null!;
    private Domain boundNoJit = null!;

    [GlobalSetup]
    public void Setup()
    {
        native = WorkloadImage.Native("Workloads.Calls", "Host");
        plain = WorkloadImage.NewDomain();
        var initialize = CompileBindings();
        bound = WorkloadImage.NewDomain(beforeLoad: initialize);
        reflectiveNoJit = WorkloadImage.NewDomain(JitFlags.NoJIT);
        boundNoJit = WorkloadImage.NewDomain(JitFlags.NoJIT, initialize);
        if (native(Calls) != Interpreted() || native(Calls) != Bound() || native(Calls) != ReflectiveNoJit() || native(Calls) != BoundNoJit())
            throw new InvalidOperationException("interpreted host calls compute a different result");
    }

    private static Action<Domain> CompileBindings()
    {
        GeneratedBindings bindings;
        using (var image = WorkloadImage.Open()) bindings = BindingGenerator.Generate(image);
        var runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(p => Path.GetDirectoryName(p) == runtimeDir)
            .Append(typeof(HostTarget).Assembly.Location)
            .Append(typeof(Domain).Assembly.Location)
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToImmutableArray();
        var compilation = CSharpCompilation.Create("WorkloadBindings",
            bindings.Files.Select(f => CSharpSyntaxTree.ParseText(f.Text, new CSharpParseOptions(LanguageVersion.Latest))),
            references, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release));
        using var output = new MemoryStream();
        var result = compilation.Emit(output);
        if (!result.Success)
            throw new InvalidOperationException("the generated bindings do not compile:\n" + string.Join("\n", result.Diagnostics));
        output.Position = 0;
        var assembly = new AssemblyLoadContext("workload-bindings").LoadFromStream(output);
        var init = assembly.GetType("Corrin.Runtime.Generated.CLRBindings", throwOnError: true)!.GetMethod("Initialize")!;
        return init.CreateDelegate<Action<Domain>>();
    }

    [Benchmark(Baseline = true)]
    public long Native() => native(Calls);

    [Benchmark]
    public long Interpreted() => (long)plain.Invoke("Workloads.Calls", "Host", null, Calls)!;

    [Benchmark]
    public long Bound() => (long)bound.Invoke("Workloads.Calls", "Host", null, Calls)!;

    [Benchmark]
    public long ReflectiveNoJit() => (long)reflectiveNoJit.Invoke("Workloads.Calls", "Host", null, Calls)!;

    [Benchmark]
    public long BoundNoJit() => (long)boundNoJit.Invoke("Workloads.Calls", "Host", null, Calls)!;
}
