using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Tests.Harness;
using Corrin.Transform;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Internals;

/// <summary>What the transform makes of small methods: typed ops, forwarded operands, fused stores.</summary>
public class TransformTests
{
    private const string Source = """
        public static class P
        {
            public static int Sum(int n) { int s = 0; for (int i = 0; i < n; i++) s = s + i; return s; }
            public static double Half(double d) => d * 0.5;
            public static float Third(float f) => f / 3f;
            public static long Wide(int a, long b) => a + b;
            public static int Add(int a, int b) => a + b;
            public static int Mod3(int i) => i % 3;
            public static int Scale(int x) => x * 3;
        }
        """;

    private static MethodCode Translate(string method, JitFlags flags)
    {
        var program = ProgramCompiler.Compile("Internals/Transform", Source, OptimizationLevel.Release);
        var d = new Domain(flags);
        d.LoadAssembly(program.OpenImage());
        // The number is the parameter count: Sum, Half and Third take one parameter, Wide takes
        // two. A name that fits neither count gives null.
        var m = d.GetType("P")!.GetMethod(method, 1) ?? d.GetType("P")!.GetMethod(method, 2)!;
        return Interpreter.Prepare(m);
    }

    [Fact]
    public void Optimized_loop_reads_locals_in_place_and_writes_results_into_them()
    {
        var code = Translate("Sum", JitFlags.JITOnDemand);
        var ops = code.Code.Select(i => i.Op).ToList();
        Assert.DoesNotContain(Op.Mov, ops);
        Assert.Contains(Op.AddI4, ops);
        var add = code.Code.First(i => i.Op == Op.AddI4);
        // A is the slot the op writes to, and slots below LocalsEnd are locals. A result in a
        // higher slot would need a further move into s.
        Assert.True(add.A < code.LocalsEnd, "the sum goes straight into the local");
        Assert.Contains(Op.AddBltI4, ops); // i++ (its constant an immediate) and the loop test in one op
        Assert.Contains(Op.BltI4, ops);    // the test alone stays for the loop entry
    }

    [Fact]
    public void Plain_translation_keeps_every_load_and_store()
    {
        var plain = Translate("Sum", JitFlags.NoJIT);
        var fast = Translate("Sum", JitFlags.JITOnDemand);
        // The plain form must contain Mov; otherwise its absence from the optimized code in the
        // test above would prove nothing.
        Assert.Contains(Op.Mov, plain.Code.Select(i => i.Op));
        Assert.True(plain.Code.Length > fast.Code.Length);
    }

    [Theory]
    [InlineData("Half", "MulR8")]
    [InlineData("Third", "DivR4")]
    [InlineData("Wide", "AddI8")]
    [InlineData("Add", "RetAddI4")] // return a + b is one op
    [InlineData("Mod3", "RemI4Imm")]
    [InlineData("Scale", "RetMulI4Imm")]
    public void Arithmetic_is_specialized_by_operand_type(string method, string expected)
    {
        // Release code widens the int in Wide to long before adding, so both operands are 64-bit
        // and AddI8 is expected.
        var code = Translate(method, JitFlags.JITOnDemand);
        Assert.Contains(Enum.Parse<Op>(expected), code.Code.Select(i => i.Op));
    }

    [Fact]
    public void Results_agree_between_plain_and_optimized_translation()
    {
        var program = ProgramCompiler.Compile("Internals/Transform", Source, OptimizationLevel.Release);
        foreach (var flags in new[] { JitFlags.NoJIT, JitFlags.JITOnDemand, JitFlags.JITImmediately })
        {
            var d = new Domain(flags);
            d.LoadAssembly(program.OpenImage());
            Assert.Equal(4950, d.Invoke("P", "Sum", null, 100));
            Assert.Equal(1f / 3f, (float)d.Invoke("P", "Third", null, 1f)!);
            Assert.Equal(5_000_000_003L, d.Invoke("P", "Wide", null, 3, 5_000_000_000L));
            Assert.Equal(int.MinValue, d.Invoke("P", "Add", null, int.MaxValue, 1));
            Assert.Equal(-2, d.Invoke("P", "Mod3", null, -5));
            Assert.Equal(-21, d.Invoke("P", "Scale", null, -7));
        }
    }

    /// <summary>
    /// Both methods update array elements in place: Step through a ref local to a struct's fields,
    /// Count through a compound assignment on an element. The compiler expresses both with element
    /// addresses, which the optimized form is expected to fold away.
    /// </summary>
    private const string UpdatesSource = """
        public struct Body { public double X, V; public int N; }
        public static class U
        {
            public static void Step(Body[] bodies, double dt)
            {
                for (int i = 0; i < bodies.Length; i++)
                {
                    ref var b = ref bodies[i];
                    b.V -= b.X * dt;
                    b.X += dt * b.V;
                    b.N++;
                }
            }
            public static void Count(int[] counts, int[] keys) { for (int i = 0; i < keys.Length; i++) counts[keys[i]] += 2; }
        }
        """;

    [Theory]
    [InlineData("Step")]
    [InlineData("Count")]
    public void Updates_through_references_make_no_pointers_when_optimized(string method)
    {
        var program = ProgramCompiler.Compile("Internals/Updates", UpdatesSource, OptimizationLevel.Release);
        // Builds a new domain per call because the flags are fixed when the domain is constructed.
        Op[] Ops(JitFlags flags)
        {
            var d = new Domain(flags);
            d.LoadAssembly(program.OpenImage());
            return Interpreter.Prepare(d.GetType("U")!.GetMethod(method, 2)!).Code.Select(i => i.Op).ToArray();
        }
        var pointerOps = new[] { Op.LdFlda, Op.LdElema, Op.LdInd, Op.StInd };
        // None of the four address-making or indirect ops may be left, so the updates have to work
        // on the elements and fields directly.
        Assert.Empty(Ops(JitFlags.JITOnDemand).Intersect(pointerOps));
        Assert.NotEmpty(Ops(JitFlags.NoJIT).Intersect(pointerOps)); // the plain form keeps them
    }
}
