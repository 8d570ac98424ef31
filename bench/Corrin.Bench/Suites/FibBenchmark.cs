/*
 * Times doubly recursive Fibonacci of 20, whose result is 6,765.
 */
namespace Corrin.Bench.Suites;

public class FibBenchmark : WorkloadBenchmark
{
    protected override string TypeName => "Workloads.Fib";
    protected override int Size => 20;
}
