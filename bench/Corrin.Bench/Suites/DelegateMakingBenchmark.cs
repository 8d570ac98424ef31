namespace Corrin.Bench.Suites;

/// <summary>Making delegates over interpreted methods (closures, bound methods) in a loop; outside the geometric mean.</summary>
public class DelegateMakingBenchmark : WorkloadBenchmark
{
    protected override string TypeName => "Workloads.DelegateMaking";
    protected override int Size => 5_000;
}
