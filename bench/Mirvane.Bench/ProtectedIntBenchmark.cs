using BenchmarkDotNet.Attributes;
using Corrin.Runtime;
using Mirvane.Core;
using Mirvane.TestSupport;

namespace Mirvane.Bench;

/// <summary>
/// Add-and-store in a loop: a ProtectedInt field against an int field doing the same work, natively
/// and interpreted by Corrin (the same loops compiled into a code package). Each loop stores into a
/// field at every step, so neither side keeps its running value in a register.
/// </summary>
public class ProtectedIntBenchmark
{
    private const int Steps = 10_000;

    private const string Loops = """
        using Mirvane.Core;
        namespace HotUpdateScripts;
        public static class Loops
        {
            private static int s_plain;
            private static ProtectedInt s_protected;

            public static int PlainLoop(int steps)
            {
                s_plain = 0;
                for (int i = 0; i < steps; i++) s_plain += i;
                return s_plain;
            }

            public static int ProtectedLoop(int steps)
            {
                s_protected = 0;
                for (int i = 0; i < steps; i++) s_protected += i;
                return s_protected;
            }
        }
        """;

    private int _plain;
    private ProtectedInt _protected;
    private Domain _domain = null!;
    private Domain _boundDomain = null!;

    [GlobalSetup]
    public void Setup()
    {
        var package = CodePackageCompiler.Compile([("Loops.cs", Loops)], withMBehaviour: false, level: Microsoft.CodeAnalysis.OptimizationLevel.Release);
        _domain = new Domain(JitFlags.JITOnDemand);
        _domain.LoadAssembly(new MemoryStream(package.Image));
        // The shell's environment registers the binder, whose redirections run the operators without reflection.
        _boundDomain = new Domain(JitFlags.JITOnDemand);
        _boundDomain.LoadAssembly(new MemoryStream(package.Image));
        new RegisterValueTypeBinder().Register(_boundDomain);
        if ((int)InterpretedProtected()! != NativeProtected() || (int)InterpretedPlain()! != NativePlain() || (int)InterpretedProtectedBound()! != NativeProtected())
            throw new InvalidOperationException("the interpreted loops disagree with the native ones");
    }

    [Benchmark(Baseline = true, Description = "int field, native")]
    public int NativePlain()
    {
        _plain = 0;
        for (int i = 0; i < Steps; i++) _plain += i;
        return _plain;
    }

    [Benchmark(Description = "ProtectedInt field, native")]
    public int NativeProtected()
    {
        _protected = 0;
        for (int i = 0; i < Steps; i++) _protected += i;
        return _protected;
    }

    [Benchmark(Description = "int field, interpreted")]
    public object? InterpretedPlain() => _domain.Invoke("HotUpdateScripts.Loops", "PlainLoop", null, Steps);

    [Benchmark(Description = "ProtectedInt field, interpreted")]
    public object? InterpretedProtected() => _domain.Invoke("HotUpdateScripts.Loops", "ProtectedLoop", null, Steps);

    [Benchmark(Description = "ProtectedInt field, interpreted, with its binder")]
    public object? InterpretedProtectedBound() => _boundDomain.Invoke("HotUpdateScripts.Loops", "ProtectedLoop", null, Steps);
}
