using System.Reflection;
using Corrin.Runtime;
using Corrin.Tests.Harness;
using Microsoft.CodeAnalysis;
using Xunit.Sdk;

namespace Corrin.Tests.Differential;

/// <summary>
/// The differential theory: each program of a feature folder under Programs/, at each optimization level and in
/// each mode, agrees with its native run. The build derives one empty sealed class per folder from it
/// (<c>ArraysTests</c> for Programs/Arrays, see DifferentialFolders.targets): xunit runs test classes in parallel,
/// so the folders run side by side, and a new folder is covered without a class of its own.
/// </summary>
public abstract class DifferentialTheory
{
    [SkippableTheory]
    [FolderCases]
    public void Interpreted_run_matches_native(string program, OptimizationLevel level, JitFlags jit) =>
        DifferentialCheck.AssertAgrees(program, level, jit);

    /// <summary>The cases of the folder the running class is named after (<c>ArraysTests</c>: Programs/Arrays).</summary>
    private sealed class FolderCasesAttribute : DataAttribute
    {
        public override IEnumerable<object[]> GetData(MethodInfo testMethod)
        {
            var name = testMethod.ReflectedType!.Name;
            if (!name.EndsWith("Tests", StringComparison.Ordinal) || name.Length == "Tests".Length)
                throw new InvalidOperationException($"{name}: a differential class is named after its folder, FolderTests");
            return DifferentialCheck.Cases(name[..^"Tests".Length]);
        }
    }
}
