using BenchmarkDotNet.Attributes;
using Hearth.Core;
using Hearth.Player;
using Hearth.Rendering;

namespace Hearth.Bench;

/// <summary>
/// Cost of one frame for 10 000 behaviours with an update callback, against calling the same
/// update methods on the same objects in a plain loop (the baseline).
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    [Params(10_000)]
    public int Behaviours;

    private EnginePlayer _player = null!;
    private readonly List<Ticker> _tickers = new();

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        _player = new EnginePlayer(new HeadlessBackend());
        _tickers.Clear();
        for (int i = 0; i < Behaviours; i++)
            _tickers.Add(new SceneObject("T" + i).AddComponent<Ticker>());
        _player.Step(0.001f); // runs every Start once
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _player.Dispose();
        Engine.Reset();
    }

    [Benchmark(Baseline = true, Description = "plain loop")]
    public void PlainLoop()
    {
        var tickers = _tickers;
        for (int i = 0; i < tickers.Count; i++) tickers[i].Update();
    }

    // A frame short enough to have no physics step: the difference to the baseline is the
    // engine's per-behaviour dispatch plus the frame's fixed cost.
    [Benchmark(Description = "engine frame")]
    public void EngineFrame() => _player.Step(0.001f);

    public sealed class Ticker : Behaviour
    {
        public int Count;

        // Not inlined: the baseline must make the call the engine makes, not fold it into a count.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public void Update() => Count++;
    }
}
