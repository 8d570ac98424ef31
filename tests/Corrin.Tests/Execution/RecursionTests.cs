using Corrin.Runtime;
using Corrin.Tests.Harness;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Execution;

public sealed class RecursionTests
{
    /// <summary>
    /// Guarded and GuardedDown count their finally blocks in unwound[0], which lets a test see that
    /// the levels were really unwound.
    /// </summary>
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

            // Recursion through bodies with handlers: each level is a host-stack frame of its own, so the
            // host stack runs out long before the interpreted depth limit on an ordinary thread.
            static int Guarded(int n, int[] unwound)
            {
                try { return n == 0 ? 0 : Guarded(n - 1, unwound) + 1; }
                finally { unwound[0]++; }
            }
            static int GuardedDown(int n, int[] unwound)
            {
                try { return GuardedDown(n + 1, unwound) + 1; }
                finally { unwound[0]++; }
            }
            public static string GuardedDeep(int n)
            {
                var unwound = new int[1];
                return Guarded(n, unwound) + " " + unwound[0];
            }
            public static string GuardedRunaway()
            {
                var unwound = new int[1];
                try { return "returned " + GuardedDown(0, unwound); }
                catch (Exception e) { return e.GetType().Name + " after " + (unwound[0] > 1000 ? "many" : unwound[0].ToString()) + " finally blocks"; }
            }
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

        var e = Assert.Throws<CorrinStackOverflowException>(() => Isolated.Run(() => domain.Invoke("Program", "Runaway", null)));
        Assert.Equal("R001", e.Code);

        Assert.Equal("caught", Isolated.Run(() => domain.Invoke("Program", "CaughtInside", null)));
        Assert.Equal(3000, Isolated.Run(() => domain.Invoke("Program", "Deep", null, 3000)));
    }

    [Theory]
    [InlineData(JitFlags.NoJIT)]
    [InlineData(JitFlags.JITImmediately)]
    public void Recursion_through_handlers_continues_on_a_fresh_stack_and_fails_catchably_at_the_limit(JitFlags jit)
    {
        var domain = Load(jit);

        // Guarded runs for n from 12000 down to 0, which is 12001 calls: 12000 of them add one to
        // the result and all run their finally.
        Assert.Equal("12000 12001", Isolated.Run(() => domain.Invoke("Program", "GuardedDeep", null, 12000)));
        // The word many stands for more than 1000 finally blocks; a smaller count would be printed
        // as a number and fail the comparison.
        Assert.Equal("CorrinStackOverflowException after many finally blocks", Isolated.Run(() => domain.Invoke("Program", "GuardedRunaway", null)));
    }
}
