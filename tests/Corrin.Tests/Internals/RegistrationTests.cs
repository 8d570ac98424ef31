using Corrin.Interop;
using Corrin.Runtime;
using Corrin.Tests.Harness;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Internals;

/// <summary>The registration rules: first redirection wins, later converter wins, second adaptor refused, shapes re-registered harmlessly.</summary>
public class RegistrationTests
{
    private const string Source = """
        using System;
        using System.Threading;
        public static class P
        {
            public static int Max(int a, int b) => Math.Max(a, b);
            public static int Bump() { int x = 1; Interlocked.Increment(ref x); return x; }
            public static int AfterRef() { int[] a = { 1 }; ref int r = ref a[0]; r++; int m = Math.Max(5, r); return a[0] * 100 + m; }
        }
        """;

    /// <summary>
    /// Each call returns a new domain, so registrations made by one test or one flag setting do not
    /// carry over.
    /// </summary>
    private static Domain Load(JitFlags flags = JitFlags.JITOnDemand)
    {
        var d = new Domain(flags);
        d.LoadAssembly(ProgramCompiler.Compile("Internals/Registration", Source, OptimizationLevel.Release).OpenImage());
        return d;
    }

    /// <summary>
    /// The test registers two separate objects of this class, so the refusal cannot rest on object
    /// identity.
    /// </summary>
    private sealed class ExceptionAdaptor : CrossBindingAdaptor
    {
        public override Type BaseCLRType => typeof(Exception);
        public override Type AdaptorType => typeof(Exception);
        public override object CreateCLRInstance(Domain domain, CorrinObject instance) => new Exception();
    }

    // Registrations come after the load, as a host sets a domain up; eager translation must still see them.
    [Theory]
    [InlineData(JitFlags.NoJIT)]
    [InlineData(JitFlags.JITOnDemand)]
    [InlineData(JitFlags.JITImmediately | JitFlags.ForceInline)]
    public void The_first_redirection_for_a_method_stays_and_a_null_method_is_ignored(JitFlags flags)
    {
        var d = Load(flags);
        var max = typeof(Math).GetMethod(nameof(Math.Max), [typeof(int), typeof(int)]);
        // Gives 3 * 1000 + 4 = 3004 for the call below, a number the real Math.Max cannot return.
        // Had the second registration won, the result would be -1.
        d.RegisterRedirection(max, (ref RedirectionCall c) => c.ReturnInt(c.GetInt(0) * 1000 + c.GetInt(1)));
        d.RegisterRedirection(max, (ref RedirectionCall c) => c.ReturnInt(-1));
        // Would throw if it were ever run; a null method must simply leave the domain as it was.
        d.RegisterRedirection(null, (ref RedirectionCall c) => throw new InvalidOperationException());
        Assert.Equal(3004, d.Invoke("P", "Max", null, 3, 4));
        Assert.Equal(4, Math.Max(3, 4)); // host calls run the original
    }

    [Fact]
    public void A_routine_writes_a_by_ref_argument_back_to_the_local_it_came_from()
    {
        var d = Load();
        var inc = typeof(Interlocked).GetMethod(nameof(Interlocked.Increment), [typeof(int).MakeByRefType()]);
        d.RegisterRedirection(inc, (ref RedirectionCall c) =>
        {
            Assert.True(c.IsReference(0));
            Assert.Equal(1, c.Get<int>(0));
            // Bump drops the value Increment returns and returns x itself. So 41 can reach the
            // caller only if this write goes through the reference into the local x, which held 1.
            c.SetArgument(0, 41);
            c.ReturnInt(41);
        });
        Assert.Equal(41, d.Invoke("P", "Bump", null));
    }

    // A number argument's slot may still hold the reference an earlier call took there: only by-ref
    // arguments and value receivers count as references, or a write-back would land in that old local.
    [Theory]
    [InlineData(JitFlags.NoJIT)]
    [InlineData(JitFlags.JITOnDemand)]
    [InlineData(JitFlags.JITImmediately | JitFlags.ForceInline)]
    public void A_number_argument_is_never_taken_for_a_reference(JitFlags flags)
    {
        var d = Load(flags);
        var max = typeof(Math).GetMethod(nameof(Math.Max), [typeof(int), typeof(int)]);
        d.RegisterRedirection(max, (ref RedirectionCall c) =>
        {
            Assert.False(c.IsReference(0) || c.IsReference(1) || c.IsValueBlock(0) || c.IsValueBlock(1));
            // Changes only the argument. In AfterRef, r++ has made a[0] 2, the routine then
            // returns Max(99, 2) = 99, and the result is 2 * 100 + 99 = 299. If the write went
            // through the old reference into a[0], the result would be 9999.
            c.SetArgument(0, 99);
            c.ReturnInt(Math.Max(c.GetInt(0), c.GetInt(1)));
        });
        Assert.Equal(299, d.Invoke("P", "AfterRef", null));
    }

    [Fact]
    public void A_second_adaptor_for_a_covered_base_type_is_refused()
    {
        var d = Load();
        d.RegisterCrossBindingAdaptor(new ExceptionAdaptor());
        var e = Assert.Throws<CorrinLinkException>(() => d.RegisterCrossBindingAdaptor(new ExceptionAdaptor()));
        Assert.Equal("K005", e.Code);
        Assert.Contains("System.Exception", e.Message);
    }

    [Fact]
    public void The_later_converter_replaces_the_earlier_and_shapes_register_again_harmlessly()
    {
        var d = Load();
        d.RegisterMethodDelegate<int>();
        d.RegisterMethodDelegate<int>();
        // This is the shape the second converter casts its argument to: two ints in, one int out.
        d.RegisterFunctionDelegate<int, int, int>();
        var seen = new List<string>();
        // Answers 0 for every pair, so a sort through this converter would have no order to
        // follow.
        d.RegisterDelegateConvertor<Comparison<int>>(f => { seen.Add("first"); return new Comparison<int>((a, b) => 0); });
        d.RegisterDelegateConvertor<Comparison<int>>(f => { seen.Add("second"); return new Comparison<int>((a, b) => ((Func<int, int, int>)f)(a, b)); });
        var program = ProgramCompiler.Compile("Internals/Converter", """
            using System;
            using System.Collections.Generic;
            public static class Q { public static string Sort() { var l = new List<int> { 3, 1, 2 }; l.Sort((a, b) => b - a); return string.Join(",", l); } }
            """, OptimizationLevel.Release);
        d.LoadAssembly(program.OpenImage());
        Assert.Equal("3,2,1", d.Invoke("Q", "Sort", null));
        // Holds just one entry: the first converter was not called, and the second ran once for
        // the whole sort, not once per comparison.
        Assert.Equal(["second"], seen);
    }

    [Fact]
    public void A_converter_registered_for_an_Action_or_Func_type_itself_wraps_the_plain_delegate()
    {
        var d = new Domain();
        d.RegisterMethodDelegate<string>();
        var wrapped = 0;
        d.RegisterDelegateConvertor<Action<string>>(f => new Action<string>(s => { wrapped++; ((Action<string>)f)(s); }));
        var program = ProgramCompiler.Compile("Internals/ShapeConverter", """
            using System;
            using System.Text;
            public static class Q { public static string Join() { var b = new StringBuilder(); Array.ForEach(new[] { "a", "b" }, s => b.Append(s)); return b.ToString(); } }
            """, OptimizationLevel.Release);
        d.LoadAssembly(program.OpenImage());
        Assert.Equal("ab", d.Invoke("Q", "Join", null));
        Assert.Equal(2, wrapped);
    }
}
