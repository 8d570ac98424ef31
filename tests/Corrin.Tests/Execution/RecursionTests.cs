using Corrin.Runtime;
using Corrin.Tests.Harness;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Execution;

public sealed class RecursionTests
{
    private const string Source = """
        using System;
        public static class Program
        {
            static int Down(int n) => Down(n + 1) + 1;
            static int Depth(int n) => n == 0 ? 0 : Depth(n - 1) + 1;
            public static int Runaway() => Down(0);
            public static string CaughtInside()
            {
                try { return "returned " + Down(0); }
                catch (Exception) { return "caught"; }
            }
            public static int Deep(int n) => Depth(n);
        }
        """;

    private static Domain Load(JitFlags jit)
    {
        var domain = new Domain(jit);
        domain.LoadAssembly(ProgramCompiler.Compile("Execution/Recursion", Source, OptimizationLevel.Release).OpenImage());
        return domain;
    }

    [Theory]
    [InlineData(JitFlags.NoJIT)]
    [InlineData(JitFlags.JITImmediately)]
    public void Runaway_recursion_is_a_catchable_error_and_the_domain_goes_on(JitFlags jit)
    {
        var domain = Load(jit);

        Assert.Throws<CorrinStackOverflowException>(() => Isolated.Run(() => domain.Invoke("Program", "Runaway", null)));

        Assert.Equal("caught", Isolated.Run(() => domain.Invoke("Program", "CaughtInside", null)));
        Assert.Equal(3000, Isolated.Run(() => domain.Invoke("Program", "Deep", null, 3000)));
    }
}
