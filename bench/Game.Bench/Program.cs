/*
 * Handles the command line by top-level statements, tested in a fixed order: help first, then
 * `--runs`, then a check for unknown options, and last the BenchmarkDotNet run. `--runs` leaves
 * before BenchmarkDotNet is touched and plays its rounds in this process. Exit code 2 means the
 * arguments were rejected, with the help on the error stream; the other paths return 0.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Game.Bench;

const string Help = """
    Demo game benchmarks: the game's logic for 10 000 frames natively (the code project loaded as a
    normal assembly) against the same assembly interpreted, in the same run.

    Usage: dotnet run -c Release --project bench/Game.Bench [-- options]
      --quick      short job (few iterations), for a check in well under a minute
      --runs N     no BenchmarkDotNet: play N rounds of a native and an interpreted run in this process,
                   printing their times and the best times' ratio (a quick check, or a steady load for a
                   profiler or Corrin's op trace)
      -h, --help   show this text

    The summary's Ratio column gives the interpreted run's cost relative to the native one.
    Start-up against a minimal window program: see bench/Game.Bench/README.md.
    """;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(Help);
    return 0;
}
int runsAt = Array.IndexOf(args, "--runs");
if (runsAt >= 0)
{
    // The bounds test comes first, so a trailing `--runs` never indexes past the array. Zero is
    // refused as well: PlayRuns would otherwise print best times that are still double.MaxValue.
    if (runsAt + 1 >= args.Length || !int.TryParse(args[runsAt + 1], out int runs) || runs < 1)
    {
        Console.Error.WriteLine("--runs needs a number of runs (1 or more)\n");
        Console.Error.WriteLine(Help);
        return 2;
    }
    GameLogicBenchmark.PlayRuns(runs, Console.Out);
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
// AddJob returns a config instead of changing the shared default, hence the reassignment.
if (args.Contains("--quick"))
    config = config.AddJob(Job.ShortRun.WithWarmupCount(2).WithIterationCount(5));
BenchmarkRunner.Run<GameLogicBenchmark>(config);
return 0;
