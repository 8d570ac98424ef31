/*
 * Times virtual and interface calls on three shapes over 20,000 iterations.
 */
namespace Corrin.Bench.Suites;

public class DispatchBenchmark : WorkloadBenchmark
{
    protected override string TypeName => "Workloads.Dispatch";
    protected override int Size => 20_000;
}
