/*
 * Times 200 steps of a five-body gravity simulation, both ways.
 */
namespace Corrin.Bench.Suites;

public class NBodyBenchmark : WorkloadBenchmark
{
    protected override string TypeName => "Workloads.NBody";
    protected override int Size => 200;
}
