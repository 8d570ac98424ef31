/*
 * Times 2,000 rounds of StringBuilder appends and short string concatenations.
 */
namespace Corrin.Bench.Suites;

public class StringsBenchmark : WorkloadBenchmark
{
    protected override string TypeName => "Workloads.Strings";
    protected override int Size => 2_000;
}
