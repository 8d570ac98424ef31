/*
 * Runs interpreted programs that use spans of the host and checks either their results or the
 * error that refuses them. The theory over Cases compares whole programs with their native runs,
 * in domains from WithoutStubs, which switches stubs off before loading. Two facts pin the K002
 * link error raised when a program is invoked, and another theory shows that registered
 * redirections serve span methods with stubs allowed or not.
 */
using System.Reflection;
using Corrin.Runtime;
using Corrin.Tests.Harness;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Differential;

/// <summary>
/// Hosts without dynamic code cannot bind span-taking host methods to emitted stubs: the interpreter's own
/// table serves the everyday ones. The span programs must agree with the native run that way too, and a
/// method outside the table fails with an error naming it.
/// </summary>
public sealed class SpansWithoutDynamicCodeTests
{
    /// <summary>
    /// Each program gives four rows, two levels times two JIT modes. Two programs from other
    /// folders are appended by name, so they stay in even though the Spans listing does not bring
    /// them.
    /// </summary>
    public static TheoryData<string, OptimizationLevel, JitFlags> Cases()
    {
        var data = new TheoryData<string, OptimizationLevel, JitFlags>();
        // BoundStubs uses host span members outside the table on purpose
        foreach (var program in ProgramCatalog.Programs("Spans").Where(p => p != "Spans/BoundStubs").Append("Strings/CharsAndEncoding").Append("Structs/Refs"))
            foreach (var level in new[] { OptimizationLevel.Debug, OptimizationLevel.Release })
                foreach (var jit in new[] { JitFlags.NoJIT, JitFlags.JITImmediately })
                    data.Add(program, level, jit);
        return data;
    }

    /// <summary>
    /// Stubs are switched off before the load, so nothing of the program can be bound with them
    /// allowed. The image is disposed on return while the domain goes on being used, so nothing may
    /// read from it later.
    /// </summary>
    private static Domain WithoutStubs(CompiledProgram program, JitFlags jit)
    {
        var domain = new Domain(jit);
        domain.Interop.SpanStubsAllowed = false;
        using var image = program.OpenImage();
        domain.LoadAssembly(image, null, null);
        return domain;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Span_programs_agree_with_the_native_run_through_the_built_in_table(string program, OptimizationLevel level, JitFlags jit)
    {
        var compiled = ProgramCompiler.CompileFile(program, level);
        // Both sides get the same count of 2, because outcomes over different numbers of calls
        // could not be compared.
        var expected = Isolated.Run(() => NativeRunner.Run(compiled, 2));
        var actual = Isolated.Run(() =>
        {
            // The domain is made once, outside the repeated call, so the second call sees the
            // statics the first one left.
            var domain = WithoutStubs(compiled, jit);
            return ProgramOutcome.OfCalls(2, () => (string?)domain.Invoke("Program", "Run", null));
        });
        // Agreement means equal ToString texts; Detail appears in the failure message but is not
        // compared.
        Assert.True(expected.ToString() == actual.ToString(), $"native {expected}\ninterpreted {actual}\n{actual.Detail}");
    }

    /// <summary>
    /// Unlike the tests built on WithoutStubs, this one leaves SpanStubsAllowed as the domain
    /// starts with it.
    /// </summary>
    [Fact]
    public void A_by_ref_like_host_type_other_than_a_span_or_an_enumerator_is_refused_naming_it()
    {
        // If the reader were accepted, Run would return "3": array start, number, array end.
        const string source = """
            using System;
            public static class Program
            {
                public static string Run() { var reader = new System.Text.Json.Utf8JsonReader("[1]"u8); int n = 0; while (reader.Read()) n++; return n.ToString(); }
            }
            """;
        var compiled = ProgramCompiler.Compile("Spans/JsonReader", source, OptimizationLevel.Release);
        var domain = new Domain(JitFlags.JITOnDemand);
        domain.LoadAssembly(compiled.OpenImage(), null, null);
        // Loading succeeds outside the assertion; the refusal is expected only from the call.
        var e = Assert.Throws<CorrinLinkException>(() => domain.Invoke("Program", "Run", null));
        Assert.StartsWith("K002", e.Message);
        Assert.Contains("System.Text.Json.Utf8JsonReader", e.Message);
        Assert.Contains("by-ref-like type Utf8JsonReader", e.Message);
    }

    /// <summary>What the K002 advice leads to: a routine reading spans from the stack and leaving one that aliases its argument.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_registered_redirection_reads_span_arguments_and_returns_a_span_over_their_memory(bool stubs)
    {
        // Trim must return a view of text and not a copy: writing 'X' to inner[0] then changes
        // text[2] and gives "--Xbc--", with inner 3 long. In the same way Reverse has to work on
        // the memory of three itself, turning p, empty, r into r, empty, p, which prints "rp".
        const string source = """
            using System;
            [System.Runtime.CompilerServices.InlineArray(3)]
            public struct Three { private char _first; }
            public static class Program
            {
                public static string Run()
                {
                    var text = "--abc--".ToCharArray();
                    Span<char> whole = text;
                    var inner = whole.Trim('-');
                    inner[0] = 'X';
                    var three = new Three();
                    three[0] = 'p'; three[2] = 'r';
                    ((Span<char>)three).Reverse();
                    return $"{new string(text)} {inner.Length} {"a-b".AsSpan().ContainsAny('-', '+')} {three[0]}{three[2]}";
                }
            }
            """;
        var compiled = ProgramCompiler.Compile("Spans/Redirected", source, OptimizationLevel.Release);
        var domain = new Domain(JitFlags.JITOnDemand);
        domain.Interop.SpanStubsAllowed = stubs;
        var me = typeof(MemoryExtensions);
        // Picks one overload among several of the same name. For two or more parameters the second
        // must be a bare T, which passes over the overloads taking a span of elements. The order
        // of conditions matters: the count is tested before index 1 is read, and a count of 1
        // skips that read.
        MethodInfo Generic(string name, Type span, int count) => me.GetMethods().First(m => m.Name == name && m.IsGenericMethodDefinition
            && m.GetParameters().Length == count && m.GetParameters()[0].ParameterType.GetGenericTypeDefinition() == span
            && (count == 1 || m.GetParameters()[1].ParameterType.IsGenericParameter));
        // Registered for the open generic method, yet the body reads char, which holds because
        // Source calls it with char alone. The char argument is read as an int and cast back.
        domain.RegisterRedirection(Generic("Trim", typeof(Span<>), 2), (ref Interop.RedirectionCall c) =>
        {
            var span = c.GetSpan<char>(0);
            // The trimmed slice still points into the caller's array, which is what lets the later
            // write show there.
            c.ReturnSpan<char>(span.Trim((char)c.GetInt(1)));
        });
        // In "a-b" the dash is found at index 1, so the answer is true; -1 would mean neither
        // character occurs.
        domain.RegisterRedirection(Generic("ContainsAny", typeof(ReadOnlySpan<>), 3), (ref Interop.RedirectionCall c) =>
            c.ReturnBool(c.GetReadOnlySpan<char>(0).IndexOfAny((char)c.GetInt(1), (char)c.GetInt(2)) >= 0));
        domain.RegisterRedirection(Generic("Reverse", typeof(Span<>), 1), (ref Interop.RedirectionCall c) => c.GetSpan<char>(0).Reverse());
        domain.LoadAssembly(compiled.OpenImage(), null, null);
        Assert.Equal("--Xbc-- 3 True rp", domain.Invoke("Program", "Run", null));
    }

    /// <summary>
    /// Makes the same ContainsAny call as the redirected program, but with no redirection
    /// registered and stubs off, so the error has to name the method and the way out.
    /// </summary>
    [Fact]
    public void A_span_method_outside_the_table_is_refused_naming_it()
    {
        const string source = """
            using System;
            public static class Program
            {
                public static string Run() => "a-b".AsSpan().ContainsAny('-', '+').ToString();
            }
            """;
        var compiled = ProgramCompiler.Compile("Spans/OutsideTable", source, OptimizationLevel.Release);
        var domain = WithoutStubs(compiled, JitFlags.JITOnDemand);
        var e = Assert.Throws<CorrinLinkException>(() => domain.Invoke("Program", "Run", null));
        Assert.StartsWith("K002", e.Message);
        Assert.Contains("System.MemoryExtensions.ContainsAny", e.Message);
        Assert.Contains("register a redirection", e.Message);
    }
}
