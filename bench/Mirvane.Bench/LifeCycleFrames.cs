using System.Diagnostics;

namespace Mirvane.Bench;

/// <summary>
/// The frames of <see cref="LifeCycleBenchmark"/> (the same set-up and work: 10 000 behaviours, the engine's frame loop
/// over host behaviours against the lifecycle manager over interpreted ones) timed one frame at a time, the two sides
/// taking turns in one process: each turn sets its side up, warms it up and times a run of frames. On a shared machine
/// a frame that nobody interrupted is the one closest to the work itself, so the figures are the fastest frame and
/// the tenth percentile of each side over all its turns, and their ratios; the median is printed for the spread.
/// Run: dotnet run -c Release --project bench/Mirvane.Bench -- lifecycle-frames [TURNS] [empty|count++]
/// </summary>
public static class LifeCycleFrames
{
    private const int WarmUpFrames = 2_000, TimedFrames = 3_000;

    public static int Run(string[] args)
    {
        int turns = args.Length > 0 ? int.Parse(args[0]) : 3;
        string body = args.Length > 1 ? args[1] : "empty";
        var host = new List<double>();
        var interpreted = new List<double>();
        for (int turn = 0; turn < turns; turn++)
        {
            host.AddRange(Time(interpretedSide: false, body));
            interpreted.AddRange(Time(interpretedSide: true, body));
        }
        host.Sort();
        interpreted.Sort();
        static double At(List<double> sorted, double q) => sorted[(int)(q * (sorted.Count - 1))];
        Console.WriteLine($"Update {body}, 10 000 behaviours, {turns} turns of {TimedFrames} frames a side (µs a frame):");
        Console.WriteLine($"  host behaviours (engine frame)     fastest {At(host, 0):F1}  p10 {At(host, 0.1):F1}  median {At(host, 0.5):F1}");
        Console.WriteLine($"  interpreted (lifecycle manager)    fastest {At(interpreted, 0):F1}  p10 {At(interpreted, 0.1):F1}  median {At(interpreted, 0.5):F1}");
        Console.WriteLine($"  ratio                              fastest {At(interpreted, 0) / At(host, 0):F2}  p10 {At(interpreted, 0.1) / At(host, 0.1):F2}  median {At(interpreted, 0.5) / At(host, 0.5):F2}");
        return 0;
    }

    private static double[] Time(bool interpretedSide, string body)
    {
        var bench = new LifeCycleBenchmark { Behaviours = 10_000, Body = body };
        Action frame;
        if (interpretedSide)
        {
            bench.SetupInterpreted();
            frame = bench.InterpretedBehaviours;
        }
        else
        {
            bench.SetupHost();
            frame = bench.HostBehaviours;
        }
        try
        {
            for (int k = 0; k < WarmUpFrames; k++) frame();
            var times = new double[TimedFrames];
            for (int k = 0; k < times.Length; k++)
            {
                long start = Stopwatch.GetTimestamp();
                frame();
                times[k] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            }
            return times;
        }
        finally { bench.Cleanup(); }
    }
}
