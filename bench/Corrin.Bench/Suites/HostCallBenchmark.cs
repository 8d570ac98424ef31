using BenchmarkDotNet.Attributes;
using Corrin.Runtime;

namespace Corrin.Bench.Suites;

/// <summary>
/// Interpreted code calling a host method with primitive arguments, against the same loop
/// compiled natively calling it directly.
/// </summary>
public class HostCallBenchmark
{
    private const int Calls = 100_000;
    private Func<int, long> native = null!;
    private Domain domain = null!;

    [GlobalSetup]
    public void Setup()
    {
        native = WorkloadImage.Native("Workloads.Calls", "Host");
        domain = WorkloadImage.NewDomain();
        if (native(Calls) != Interpreted())
            throw new InvalidOperationException("interpreted host calls compute a different result");
    }

    [Benchmark(Baseline = true)]
    public long Native() => native(Calls);

    [Benchmark]
    public long Interpreted() => (long)domain.Invoke("Workloads.Calls", "Host", null, Calls)!;
}
