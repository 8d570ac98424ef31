namespace Corrin.Bench.Suites;

/// <summary>Copies of an interpreted struct (value blocks) against native ones; not in the geometric mean.</summary>
public class ValueCopiesBenchmark : WorkloadBenchmark
{
    protected override string TypeName => "Workloads.ValueCopies";
    protected override int Size => 20_000;
}
