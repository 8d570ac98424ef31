/*
 * Times a loop creating 20,000 Particle objects, natively and interpreted.
 */
namespace Corrin.Bench.Suites;

public class AllocationBenchmark : WorkloadBenchmark
{
    protected override string TypeName => "Workloads.Allocation";
    protected override int Size => 20_000;
}
