using Corrin.Runtime;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Harness;

/// <summary>Runs a compiled program in a fresh Corrin domain.</summary>
public static class InterpretedRunner
{
    /// <summary>Calls <c>Program.Run()</c> <paramref name="calls"/> times in one domain.</summary>
    public static ProgramOutcome Run(CompiledProgram program, JitFlags jit, int calls = 1)
    {
        var domain = new Domain(jit);
        // Debug builds load with their symbols, as a development build of the game does; Release
        // builds without, as a shipped package is loaded.
        using (var image = program.OpenImage())
        using (var symbols = program.Level == OptimizationLevel.Debug ? program.OpenSymbols() : null)
            domain.LoadAssembly(image, symbols, null);
        // Interpreted exceptions reach the host as the host exceptions themselves: no unwrapping.
        return ProgramOutcome.OfCalls(calls, () => (string?)domain.Invoke("Program", "Run", null));
    }
}
