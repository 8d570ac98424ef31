using System.Collections.Concurrent;
using Corrin.Runtime;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Harness;

/// <summary>The differential check: a program's interpreted outcome must equal its native one.</summary>
public static class DifferentialCheck
{
    /// <summary>The execution modes each program runs in: the plain interpreter, lazy and eager translation.</summary>
    public static readonly JitFlags[] Modes = [JitFlags.NoJIT, JitFlags.JITOnDemand, JitFlags.JITImmediately | JitFlags.ForceInline];

    private static readonly OptimizationLevel[] Levels = [OptimizationLevel.Debug, OptimizationLevel.Release];

    // Each program runs twice in one load: the second call meets initialized types, leftover
    // statics and (in the translating modes) already translated code.
    private const int Calls = 2;

    private static readonly ConcurrentDictionary<(string, OptimizationLevel), ProgramOutcome> NativeOutcomes = new();

    /// <summary>Every (program, level, mode) of a feature folder, for a theory's member data.</summary>
    public static TheoryData<string, OptimizationLevel, JitFlags> Cases(string feature)
    {
        var data = new TheoryData<string, OptimizationLevel, JitFlags>();
        foreach (var program in ProgramCatalog.Programs(feature))
            foreach (var level in Levels)
                foreach (var mode in Modes)
                    data.Add(program, level, mode);
        return data;
    }

    public static void AssertAgrees(string program, OptimizationLevel level, JitFlags jit)
    {
        var compiled = ProgramCompiler.CompileFile(program, level);
        // Native runs are deterministic, so one per program and level serves every mode.
        var expected = NativeOutcomes.GetOrAdd((program, level), _ => Isolated.Run(() => NativeRunner.Run(compiled, Calls)));
        ProgramOutcome actual;
        try
        {
            actual = Isolated.Run(() => InterpretedRunner.Run(compiled, jit, Calls));
        }
        catch (Exception e) when (KnownGaps.ReasonFor(program) is { } loadGap)
        {
            // Eager translation refuses the program at load time instead of at the call.
            throw new SkipException($"known interpreter gap: {loadGap} ({e.GetType().Name}: {e.Message})");
        }
        if (expected.ToString() == actual.ToString()) return;
        if (KnownGaps.ReasonFor(program) is { } gap)
            throw new SkipException($"known interpreter gap: {gap}");
        Assert.Fail(Explain(program, level, jit, expected, actual));
    }

    // The first differing line up front, then both outcomes whole, then how the interpreted run failed.
    private static string Explain(string program, OptimizationLevel level, JitFlags jit, ProgramOutcome expected, ProgramOutcome actual)
    {
        var want = expected.ToString().Split('\n');
        var got = actual.ToString().Split('\n');
        var line = 0;
        while (line < want.Length && line < got.Length && want[line] == got[line]) line++;
        return $"""
            {program} ({level}, {jit}) disagrees with the native run at line {line + 1}:
              native:      {(line < want.Length ? want[line] : "(end)")}
              interpreted: {(line < got.Length ? got[line] : "(end)")}
            --- native {expected}
            --- interpreted {actual}
            {actual.Detail}
            """;
    }
}
