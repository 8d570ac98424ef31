/*
 * Times 20,000 calls spread over four delegates, natively and interpreted.
 */
namespace Corrin.Bench.Suites;

public class DelegatesBenchmark : WorkloadBenchmark
{
    protected override string TypeName => "Workloads.Delegates";
    protected override int Size => 20_000;
}
