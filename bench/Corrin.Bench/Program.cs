/*
 * Runs the benchmark suites from the command line. Arguments are checked and suites chosen before
 * anything is measured, so a mistake ends the program at once with code 2. The chosen suites then
 * run in this process, and their summaries go to BenchSummary together with a separate memory
 * measurement. Help and a completed run return 0.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Corrin.Bench;
using Corrin.Bench.Suites;

const string Help = """
    Corrin benchmarks: each workload natively and interpreted in Corrin, in the same run.

    Usage: dotnet run -c Release --project bench/Corrin.Bench [-- options]
      --quick          short job (few iterations): a whole run takes a few minutes
      --filter TEXT    only the suites whose name contains TEXT; several with commas (Fib,Call)
      -h, --help       show this text

    At the end a summary lists each interpreted/native ratio, their geometric mean, the
    call-cost ratios and the memory per interpreted object.
    """;

// Help wins over other arguments, even invalid ones.
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(Help);
    return 0;
}
var quick = args.Contains("--quick");
var filterAt = Array.IndexOf(args, "--filter");
// The value is whatever follows the first --filter, even another option; null means it was the
// last argument.
var filter = filterAt >= 0 && filterAt + 1 < args.Length ? args[filterAt + 1] : null;
// An argument is accepted if it is a known option or stands directly after --filter.
var unknown = args.Where((a, i) => a is not ("--quick" or "--filter") && !(i > 0 && args[i - 1] == "--filter")).ToList();
if (unknown.Count > 0 || (filterAt >= 0 && filter is null))
{
    // With no unknown argument, the only way here is a --filter without a value, so that message
    // fills the empty list.
    Console.Error.WriteLine($"corrin-bench: unexpected arguments: {string.Join(" ", unknown.DefaultIfEmpty("--filter needs a value"))}");
    Console.Error.WriteLine(Help);
    return 2;
}

// In-process: both sides of every ratio run in one process under the same conditions, and the
// run needs no generated project build.
var job = (quick ? Job.ShortRun.WithIterationCount(5) : Job.Default).WithToolchain(InProcessEmitToolchain.Instance);
var config = ManualConfig.Create(DefaultConfig.Instance).AddJob(job);

Type[] suites =
[
    typeof(FibBenchmark), typeof(SieveBenchmark), typeof(NBodyBenchmark), typeof(StringsBenchmark),
    typeof(CollectionsBenchmark), typeof(DispatchBenchmark), typeof(DelegatesBenchmark), typeof(DelegateMakingBenchmark), typeof(AllocationBenchmark), typeof(ValueCopiesBenchmark),
    typeof(CallCostBenchmark), typeof(HostCallBenchmark), typeof(HostCallShapesBenchmark), typeof(SpansBenchmark), typeof(BoundHostCallBenchmark),
    typeof(EntryBenchmark),
];
// A filter of "," splits into no names and therefore selects nothing, unlike a missing filter,
// which selects all suites.
var wanted = filter?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
// Matching is by substring, ignoring case: "call" picks four suites, CallCost, HostCall,
// HostCallShapes and BoundHostCall.
var selected = suites.Where(t => wanted is null || wanted.Any(w => t.Name.Contains(w, StringComparison.OrdinalIgnoreCase))).ToArray();
if (selected.Length == 0)
{
    Console.Error.WriteLine($"corrin-bench: no suite matches '{filter}'; suites: {string.Join(", ", suites.Select(t => t.Name))}");
    return 2;
}
var summaries = BenchmarkRunner.Run(selected, config);
// The memory measurement runs whatever the filter selected.
BenchSummary.Print(summaries, ObjectMemory.PerObject(), Console.Out);
if (typeof(Corrin.Runtime.Domain).Assembly.GetCustomAttributes(typeof(System.Diagnostics.DebuggableAttribute), false)
    is [System.Diagnostics.DebuggableAttribute { IsJITOptimizerDisabled: true }])
    Console.WriteLine("  warning: Corrin.dll is a Debug build, so these figures understate it; run with -c Release");
return 0;
