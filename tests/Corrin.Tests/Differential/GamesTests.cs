/*
 * Runs the cases DifferentialCheck lists for the Games folder and asserts that each interpreted
 * run agrees with the native one.
 */
using Corrin.Runtime;
using Corrin.Tests.Harness;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Differential;

public sealed class GamesTests
{
    public static TheoryData<string, OptimizationLevel, JitFlags> Cases => DifferentialCheck.Cases("Games");

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Interpreted_run_matches_native(string program, OptimizationLevel level, JitFlags jit) =>
        DifferentialCheck.AssertAgrees(program, level, jit);
}
