/*
 * Times a prime sieve up to 50,000, natively and interpreted.
 */
namespace Corrin.Bench.Suites;

public class SieveBenchmark : WorkloadBenchmark
{
    protected override string TypeName => "Workloads.Sieve";
    protected override int Size => 50_000;
}
