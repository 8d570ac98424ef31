using BenchmarkDotNet.Attributes;
using Corrin.Runtime;

namespace Corrin.Bench.Suites;

/// <summary>
/// One workload, run natively (the baseline) and interpreted in the same run; BenchmarkDotNet's
/// ratio column is interpreted time over native time.
/// </summary>
public abstract class WorkloadBenchmark
{
    private Func<int, long> native = null!;
    private Domain domain = null!;

    /// <summary>Full name of the workload's type.</summary>
    protected abstract string TypeName { get; }

    /// <summary>The size passed to the workload.</summary>
    protected abstract int Size { get; }

    [GlobalSetup]
    public void Setup()
    {
        native = WorkloadImage.Native(TypeName, "Run");
        domain = WorkloadImage.NewDomain();
        // A benchmark of a wrong answer measures nothing: both sides must agree first.
        var expected = native(Size);
        var actual = Interpreted();
        if (expected != actual)
            throw new InvalidOperationException($"{TypeName}: interpreted result {actual} differs from native {expected}");
        RefuseGrowingCallTimes();
    }

    // An interpreter whose calls get slower each time would keep BenchmarkDotNet's pilot stage
    // running for ever; fail this suite instead, so the others still run and get summarized.
    private void RefuseGrowingCallTimes()
    {
        var fastest = TimeSpan.MaxValue;
        for (int call = 0; call < 8; call++)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Interpreted();
            var elapsed = watch.Elapsed;
            if (call >= 2 && elapsed > fastest * 20 + TimeSpan.FromMilliseconds(50))
                throw new InvalidOperationException($"{TypeName}: interpreted call {call + 1} took {elapsed.TotalMilliseconds:F0} ms against {fastest.TotalMilliseconds:F1} ms before; calls keep getting slower");
            if (elapsed < fastest) fastest = elapsed;
        }
    }

    [Benchmark(Baseline = true)]
    public long Native() => native(Size);

    [Benchmark]
    public long Interpreted() => (long)domain.Invoke(TypeName, "Run", null, Size)!;
}
