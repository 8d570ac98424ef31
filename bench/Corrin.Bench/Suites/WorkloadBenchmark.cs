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
    // running for ever; fail this suite instead, so the others still run and get summarized. The
    // fastest of the last calls is compared with the fastest of the first, so that one pause of the
    // machine (a collection, a recompilation, a busy neighbour) is not taken for growth.
    private void RefuseGrowingCallTimes()
    {
        const int calls = 9, window = 3;
        var times = new TimeSpan[calls];
        for (int call = 0; call < calls; call++)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Interpreted();
            times[call] = watch.Elapsed;
        }
        var first = times[..window].Min();
        var last = times[^window..].Min();
        if (last > first * 20 + TimeSpan.FromMilliseconds(50))
            throw new InvalidOperationException($"{TypeName}: the last interpreted calls took {last.TotalMilliseconds:F0} ms against {first.TotalMilliseconds:F1} ms for the first; calls keep getting slower");
    }

    [Benchmark(Baseline = true)]
    public long Native() => native(Size);

    [Benchmark]
    public long Interpreted() => (long)domain.Invoke(TypeName, "Run", null, Size)!;
}
