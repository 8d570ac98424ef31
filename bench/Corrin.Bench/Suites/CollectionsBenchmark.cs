/*
 * Times dictionary counting, list sorting and lookups over 5,000 items.
 */
namespace Corrin.Bench.Suites;

public class CollectionsBenchmark : WorkloadBenchmark
{
    protected override string TypeName => "Workloads.Collections";
    protected override int Size => 5_000;
}
