using System.Linq.Expressions;
using Corrin.Runtime;
using Corrin.Tests.Harness;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Execution;

// Host delegates over interpreted methods of every argument count the typed entry takes and one more: each argument
// must reach its own slot (a digit each, so a swap or a shift shows), and a procedure must run as the function does.
public sealed class HostDelegateArityTests
{
    private const string Source = """
        public static class Digits
        {
            public static int Last;
            public static int F0() => 7;
            public static int F1(int a) => a;
            public static int F2(int a, int b) => a * 10 + b;
            public static int F3(int a, int b, int c) => a * 100 + b * 10 + c;
            public static int F4(int a, int b, int c, int d) => a * 1000 + b * 100 + c * 10 + d;
            public static int F5(int a, int b, int c, int d, int e) => a * 10000 + b * 1000 + c * 100 + d * 10 + e;
            public static void P0() => Last = F0();
            public static void P1(int a) => Last = F1(a);
            public static void P2(int a, int b) => Last = F2(a, b);
            public static void P3(int a, int b, int c) => Last = F3(a, b, c);
            public static void P4(int a, int b, int c, int d) => Last = F4(a, b, c, d);
            public static void P5(int a, int b, int c, int d, int e) => Last = F5(a, b, c, d, e);
        }
        """;

    [Theory]
    [InlineData(0, 7)]
    [InlineData(1, 1)]
    [InlineData(2, 12)]
    [InlineData(3, 123)]
    [InlineData(4, 1234)]
    [InlineData(5, 12345)]
    public void Functions_and_procedures_of_each_argument_count_take_their_arguments_in_order(int count, int expected)
    {
        var domain = new Domain(JitFlags.JITOnDemand);
        domain.LoadAssembly(ProgramCompiler.Compile("Execution/HostDelegateArity", Source, OptimizationLevel.Release).OpenImage());
        var digits = domain.GetType("Digits")!.ReflectionType;
        var ints = Enumerable.Repeat(typeof(int), count).ToArray();
        object?[] args = Enumerable.Range(1, count).Cast<object?>().ToArray();

        var function = digits.GetMethod("F" + count)!.CreateDelegate(Expression.GetFuncType([.. ints, typeof(int)]));
        var procedure = digits.GetMethod("P" + count)!.CreateDelegate(count == 0 ? typeof(Action) : Expression.GetActionType(ints));

        Assert.Equal(expected, function.DynamicInvoke(args));
        procedure.DynamicInvoke(args);
        Assert.Equal(expected, digits.GetField("Last")!.GetValue(null));
    }
}
