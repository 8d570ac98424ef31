/*
 * Runs the frame-loop benchmark from the command line. Help wins over everything else, then
 * arguments other than --quick are refused with exit code 2, so a typo never starts a long run.
 * After that BenchmarkDotNet runs and the exit code is 0.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Hearth.Bench;

const string Help = """
    Hearth benchmarks: the frame loop driving 10 000 behaviours against a plain loop calling the
    same methods, in the same run.

    Usage: dotnet run -c Release --project bench/Hearth.Bench [-- options]
      --quick      short job (few iterations), for a check in well under a minute
      -h, --help   show this text

    The summary's Ratio column gives the engine frame's cost relative to the plain loop.
    """;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(Help);
    return 0;
}
var unknown = args.Where(a => a != "--quick").ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"Unknown option(s): {string.Join(" ", unknown)}\n");
    Console.Error.WriteLine(Help);
    return 2;
}

IConfig config = DefaultConfig.Instance;
// AddJob returns a new config instead of changing the shared default instance, so its result has
// to be assigned back.
if (args.Contains("--quick"))
    config = config.AddJob(Job.ShortRun.WithWarmupCount(2).WithIterationCount(5));
BenchmarkRunner.Run<FrameLoopBenchmark>(config);
return 0;
