using BenchmarkDotNet.Attributes;
using Corrin.Runtime;

namespace Corrin.Bench.Suites;

/// <summary>
/// The cost of an interpreted call by kind: a virtual or interface call against a static call,
/// each made from an interpreted loop to a small interpreted method; and each against the same
/// loop compiled natively.
/// </summary>
public class CallCostBenchmark
{
    private const int Calls = 100_000;
    private Domain domain = null!;
    private Func<int, long> nativeStatic = null!, nativeVirtual = null!, nativeInterface = null!;

    [GlobalSetup]
    public void Setup()
    {
        domain = WorkloadImage.NewDomain();
        nativeStatic = WorkloadImage.Native("Workloads.Calls", "Static");
        nativeVirtual = WorkloadImage.Native("Workloads.Calls", "Virtual");
        nativeInterface = WorkloadImage.Native("Workloads.Calls", "Interface");
        var expected = WorkloadImage.Native("Workloads.Calls", "Static")(Calls);
        foreach (var kind in new[] { "Static", "Virtual", "Interface" })
            if (Run(kind) != expected)
                throw new InvalidOperationException($"interpreted {kind} calls compute a different result");
    }

    private long Run(string kind) => (long)domain.Invoke("Workloads.Calls", kind, null, Calls)!;

    [Benchmark(Baseline = true)]
    public long StaticCall() => Run("Static");

    [Benchmark]
    public long VirtualCall() => Run("Virtual");

    [Benchmark]
    public long InterfaceCall() => Run("Interface");

    [Benchmark]
    public long NativeStaticCall() => nativeStatic(Calls);

    [Benchmark]
    public long NativeVirtualCall() => nativeVirtual(Calls);

    [Benchmark]
    public long NativeInterfaceCall() => nativeInterface(Calls);
}
