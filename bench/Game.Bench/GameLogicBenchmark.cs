using BenchmarkDotNet.Attributes;
using Corrin.Runtime;
using HotUpdateScripts.Core;

namespace Game.Bench;

/// <summary>
/// The demo game's own logic (the arena and its autopilot, 10 000 frames of 1/60 s, games
/// restarting when they end) run natively from the code project's assembly and interpreted from
/// the same file in a domain set up as the shell sets up the game's domain.
/// </summary>
[MemoryDiagnoser]
public class GameLogicBenchmark
{
    /// <summary>Frames per run.</summary>
    public const int Frames = 10_000;
    private const int Seed = 7;

    private Domain _domain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _domain = GameDomain.Create();
        // Both sides play the same game: check once that they agree.
        long native = HeadlessRun.Play(Seed, 600), interpreted = Interpret(600);
        if (native != interpreted)
            throw new InvalidOperationException($"native and interpreted runs disagree: {native} against {interpreted}");
    }

    [Benchmark(Baseline = true)]
    public long Native() => HeadlessRun.Play(Seed, Frames);

    [Benchmark]
    public long Interpreted() => Interpret(Frames);

    /// <summary>
    /// Plays <paramref name="runs"/> rounds of a native and an interpreted run of <see cref="Frames"/> frames in turn,
    /// writing each one's time and the best times' ratio (a quick check between builds; the benchmark is the measure).
    /// </summary>
    public static void PlayRuns(int runs, TextWriter output)
    {
        var bench = new GameLogicBenchmark();
        bench.Setup();
        double bestNative = double.MaxValue, bestInterpreted = double.MaxValue;
        for (int r = 0; r < runs; r++)
        {
            double native = Time(() => bench.Native()), interpreted = Time(() => bench.Interpreted());
            bestNative = Math.Min(bestNative, native);
            bestInterpreted = Math.Min(bestInterpreted, interpreted);
            output.WriteLine($"run {r + 1}: native {native:F3} ms, interpreted {interpreted:F2} ms");
        }
        output.WriteLine($"best: native {bestNative:F3} ms, interpreted {bestInterpreted:F2} ms, ratio {bestInterpreted / bestNative:F1}x");
    }

    private static double Time(Func<long> run)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        run();
        return System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private long Interpret(int frames) => (long)_domain.Invoke("HotUpdateScripts.Core.HeadlessRun", "Play", null, Seed, frames)!;
}
