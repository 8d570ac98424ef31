using BenchmarkDotNet.Attributes;
using Corrin.Runtime;

namespace Corrin.Bench.Suites;

/// <summary>
/// Interpreted code calling host methods of every common argument shape (1 and 4 ints, longs, floats, doubles,
/// an object, a host struct), against the same loop compiled natively calling them directly.
/// </summary>
public class HostCallShapesBenchmark
{
    private const int Calls = 100_000;
    private Func<int, long> native = null!;
    private Domain domain = null!;

    /// <summary>The loop of <c>Workloads.HostShapes</c> measured.</summary>
    [Params("Int1", "Int4", "Long2", "Float2", "Double2", "Object1", "Struct1")]
    public string Shape { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        native = WorkloadImage.Native("Workloads.HostShapes", Shape);
        domain = WorkloadImage.NewDomain();
        if (native(Calls) != Interpreted())
            throw new InvalidOperationException($"interpreted host calls of shape {Shape} compute a different result");
    }

    [Benchmark(Baseline = true)]
    public long Native() => native(Calls);

    [Benchmark]
    public long Interpreted() => (long)domain.Invoke("Workloads.HostShapes", Shape, null, Calls)!;
}
