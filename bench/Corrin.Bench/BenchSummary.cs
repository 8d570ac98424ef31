/*
 * Reduces the reports of a finished benchmark run to a plain-text table and a list of ratios.
 * Print first stores the mean of each report that has statistics in one dictionary, and the later
 * time ratios are lookups of two of its entries, so a suite that was filtered out or failed shows
 * as missing instead of stopping the output. Workload suites are recognised by their base class
 * and feed two geometric means; the call-cost and host-call suites are looked up by type. Memory
 * figures arrive already measured.
 */
using BenchmarkDotNet.Reports;
using Corrin.Bench.Suites;

namespace Corrin.Bench;

/// <summary>
/// Reads BenchmarkDotNet's summaries and prints the figures the interpreter is judged by: each
/// workload's interpreted/native ratio, their geometric mean, the call-cost ratios and the memory
/// per interpreted object.
/// </summary>
public static class BenchSummary
{
    public static void Print(IEnumerable<Summary> summaries, ObjectMemory.Measure memory, TextWriter output)
    {
        // keyed by suite, method and parameters ("" for suites without parameters)
        var means = new Dictionary<(Type Type, string Method, string Parameters), double>();
        foreach (var summary in summaries)
            foreach (var report in summary.Reports)
                if (report.ResultStatistics is { } stats)
                    means[(report.BenchmarkCase.Descriptor.Type, report.BenchmarkCase.Descriptor.WorkloadMethod.Name,
                        report.BenchmarkCase.Parameters.Count == 0 ? "" : report.BenchmarkCase.Parameters.DisplayInfo)] = stats.Mean;

        // Gives null when either mean is absent or the denominator is not positive, which callers
        // show as "(no result)". The parameters text has to equal the one stored in the key.
        double? Ratio(Type type, string numerator, string denominator, string parameters = "") =>
            means.TryGetValue((type, numerator, parameters), out var n) && means.TryGetValue((type, denominator, parameters), out var d) && d > 0 ? n / d : null;

        output.WriteLine();
        output.WriteLine("Corrin against native (ratio = interpreted time / native time)");
        output.WriteLine($"  {"workload",-14}{"native µs",12}{"interp. µs",12}{"ratio",9}");
        var ratios = new List<double>();
        var boundRatios = new List<double>();
        // The suites whose time is the interpreter's own (no host library work inside).
        Type[] interpreterBound = [typeof(FibBenchmark), typeof(SieveBenchmark), typeof(NBodyBenchmark), typeof(DispatchBenchmark), typeof(DelegatesBenchmark)];
        // These suites still get a table row; only their ratios stay out of the mean.
        Type[] outsideTheMean = [typeof(ValueCopiesBenchmark), typeof(DelegateMakingBenchmark)];
        // A workload suite is listed once it has left at least one mean. With only one side
        // measured it reaches the "(no result)" row; with neither it has no row.
        foreach (var type in means.Keys.Select(k => k.Type).Distinct().Where(t => t.IsSubclassOf(typeof(WorkloadBenchmark))).OrderBy(t => t.Name))
        {
            var name = type.Name.Replace("Benchmark", "");
            var ratio = Ratio(type, nameof(WorkloadBenchmark.Interpreted), nameof(WorkloadBenchmark.Native));
            if (ratio is null)
            {
                // 33 is the combined width of the three number columns, 12 + 12 + 9.
                output.WriteLine($"  {name,-14}{"(no result)",33}");
                continue;
            }
            if (!outsideTheMean.Contains(type)) ratios.Add(ratio.Value);
            if (interpreterBound.Contains(type)) boundRatios.Add(ratio.Value);
            // A non-null ratio proves both keys exist, so the indexers cannot throw.
            // BenchmarkDotNet's means are in nanoseconds, hence the division by 1000; width 8 plus
            // the "x" fills the 9-wide ratio column.
            output.WriteLine($"  {name,-14}{means[(type, "Native", "")] / 1000,12:F1}{means[(type, "Interpreted", "")] / 1000,12:F1}{ratio,8:F1}x");
        }
        // Average and Max throw on an empty list, which a filtered run can produce.
        if (ratios.Count > 0)
        {
            // The exponential of the mean logarithm: ratios 2 and 8 give 4, where a plain average
            // would give 5.
            var geomean = Math.Exp(ratios.Average(Math.Log));
            output.WriteLine($"  geometric mean of {ratios.Count} compute ratios: {geomean:F1}x (goal: none above 12x; worst {ratios.Max():F1}x)");
        }
        if (boundRatios.Count > 0)
            output.WriteLine($"  geometric mean of {boundRatios.Count} interpreter-bound ratios: {Math.Exp(boundRatios.Average(Math.Log)):F1}x (goal: at most 8x)");

        // Both sides of this ratio and the next are interpreted; the native comparisons follow
        // below.
        var virtualRatio = Ratio(typeof(CallCostBenchmark), nameof(CallCostBenchmark.VirtualCall), nameof(CallCostBenchmark.StaticCall));
        var interfaceRatio = Ratio(typeof(CallCostBenchmark), nameof(CallCostBenchmark.InterfaceCall), nameof(CallCostBenchmark.StaticCall));
        var hostRatio = Ratio(typeof(HostCallBenchmark), nameof(HostCallBenchmark.Interpreted), nameof(HostCallBenchmark.Native));
        output.WriteLine($"  interpreted virtual call / static call:   {Format(virtualRatio)} (goal: at most 1.5x)");
        output.WriteLine($"  interpreted interface call / static call: {Format(interfaceRatio)} (goal: at most 1.5x)");
        output.WriteLine($"  host call from interpreted / native call: {Format(hostRatio)} (goal: at most 5x)");
        var c = typeof(CallCostBenchmark);
        output.WriteLine($"  interpreted / native static call:    {Format(Ratio(c, nameof(CallCostBenchmark.StaticCall), nameof(CallCostBenchmark.NativeStaticCall)))}");
        output.WriteLine($"  interpreted / native virtual call:   {Format(Ratio(c, nameof(CallCostBenchmark.VirtualCall), nameof(CallCostBenchmark.NativeVirtualCall)))}");
        output.WriteLine($"  interpreted / native interface call: {Format(Ratio(c, nameof(CallCostBenchmark.InterfaceCall), nameof(CallCostBenchmark.NativeInterfaceCall)))}");
        // Shapes are taken from the native results, so a shape whose interpreted run failed still
        // gets a line.
        var shapes = means.Keys.Where(k => k.Type == typeof(HostCallShapesBenchmark) && k.Method == nameof(HostCallShapesBenchmark.Native)).Select(k => k.Parameters).Order().ToList();
        foreach (var shape in shapes)
            output.WriteLine($"  host call {shape,-16} interpreted / native: {Format(Ratio(typeof(HostCallShapesBenchmark), nameof(HostCallShapesBenchmark.Interpreted), nameof(HostCallShapesBenchmark.Native), shape))} (goal: at most 4x)");
        output.WriteLine($"  memory per small object: interpreted {memory.InterpretedBytes:F1} B, native {memory.NativeBytes:F1} B (both incl. an 8-byte array slot)");
    }

    private static string Format(double? ratio) => ratio is { } r ? $"{r:F2}x" : "(no result)";
}
