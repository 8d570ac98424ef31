using Corrin.Runtime;
using Corrin.Tests.Harness;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Runtime;

/// <summary>
/// Eager translation of a package with one method Corrin cannot translate: the load and every other method
/// work, and that method fails at its first call with its error code, in every mode alike.
/// </summary>
public class EagerTranslationTests
{
    private const string Source = """
        public static class Program
        {
            public static string Run() => "fine " + Twice(21);
            static int Twice(int x) => x * 2;
            // variable argument lists are outside what the interpreter translates
            public static int Count(__arglist) => new System.ArgIterator(__arglist).GetRemainingCount();
            public static int CallsCount() => Count(__arglist(1, 2));
        }
        """;

    [Theory]
    [InlineData(JitFlags.NoJIT)]
    [InlineData(JitFlags.JITOnDemand)]
    [InlineData(JitFlags.JITImmediately)]
    [InlineData(JitFlags.JITImmediately | JitFlags.ForceInline)]
    public void One_untranslatable_method_fails_at_its_first_call_not_at_the_load(JitFlags flags)
    {
        var program = ProgramCompiler.Compile("Runtime/Untranslatable", Source, OptimizationLevel.Release);
        var domain = new Domain(flags);
        domain.LoadAssembly(program.OpenImage());
        Assert.Equal("fine 42", domain.Invoke("Program", "Run", null));
        for (int call = 0; call < 2; call++) // the second call fails the same way
        {
            var e = Assert.Throws<CorrinTransformException>(() => domain.Invoke("Program", "CallsCount", null));
            Assert.Equal("T001", e.Code);
            Assert.Contains("Program.", e.Method);
        }
        Assert.Equal("fine 42", domain.Invoke("Program", "Run", null));
    }
}
