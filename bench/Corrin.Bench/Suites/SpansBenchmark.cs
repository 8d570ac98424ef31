using BenchmarkDotNet.Attributes;
using Corrin.Runtime;

namespace Corrin.Bench.Suites;

/// <summary>
/// Spans in the interpreter: an element loop over a span against the same loop over the array (both
/// interpreted), and slicing, copying into stackalloc'd memory and parsing against the native run.
/// </summary>
public class SpansBenchmark
{
    private const int Size = 20_000;
    private Domain domain = null!;
    private Func<int, long> nativeWindows = null!;

    [GlobalSetup]
    public void Setup()
    {
        domain = WorkloadImage.NewDomain();
        nativeWindows = WorkloadImage.Native("Workloads.SpanWork", "Windows");
        foreach (var name in new[] { "OverSpan", "OverArray", "Windows" })
            if (Run(name) != WorkloadImage.Native("Workloads.SpanWork", name)(Size))
                throw new InvalidOperationException($"interpreted SpanWork.{name} computes a different result");
    }

    private long Run(string name) => (long)domain.Invoke("Workloads.SpanWork", name, null, Size)!;

    [Benchmark(Baseline = true)]
    public long ArrayLoop() => Run("OverArray");

    [Benchmark]
    public long SpanLoop() => Run("OverSpan");

    [Benchmark]
    public long WindowsNative() => nativeWindows(Size);

    [Benchmark]
    public long WindowsInterpreted() => Run("Windows");
}
