/*
 * Checks that an exception leaving an interpreted program carries a text of the interpreted frames
 * under the StackTrace key of its Data. Each test compiles a small source string, loads it in a
 * new Domain, invokes a static method of Program and splits the trace of the caught exception into
 * lines, so the tests share constant sources but no domain. Frames are found by method name and
 * must come innermost first. Line numbers are not written down: program.LineOf finds them from
 * marker text in the source. The theories repeat this over optimization levels, symbols or JIT
 * flags.
 */
using System.Text.RegularExpressions;
using Corrin.Runtime;
using Corrin.Tests.Harness;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Debugging;

public sealed class StackTraceTests
{
    /// <summary>
    /// Run passes 1 to Outer, Middle gets 2 and Inner gets 2 * 2 = 4, so the message "deep 4" shows
    /// that the arguments arrived. The test looks up "// throw site" and "Inner(n * 2)" as text to
    /// learn the expected lines, so an edit here has to keep both.
    /// </summary>
    private const string Source = """
        using System;
        using System.Runtime.CompilerServices;
        public static class Program
        {
            public static string Run() { Outer(1); return "unreachable"; }
            [MethodImpl(MethodImplOptions.NoInlining)] static void Outer(int n) { Middle(n + 1); }
            [MethodImpl(MethodImplOptions.NoInlining)] static void Middle(int n) { if (n > 0) Inner(n * 2); }
            [MethodImpl(MethodImplOptions.NoInlining)] static void Inner(int n)
            {
                var message = "deep " + n;
                throw new InvalidOperationException(message); // throw site
            }
        }
        """;

    // The same three frames, failing in code the host runs: a host method called by interpreted
    // code, and a null dereference the interpreter itself detects.
    private const string HostFailures = """
        using System;
        using System.Runtime.CompilerServices;
        public class Box { public string? Text; }
        public static class Program
        {
            public static string Parse() { Outer(1); return "unreachable"; }
            public static string Dereference() { OuterNull(null); return "unreachable"; }
            [MethodImpl(MethodImplOptions.NoInlining)] static void Outer(int n) { Middle(n + 1); }
            [MethodImpl(MethodImplOptions.NoInlining)] static void Middle(int n) { if (n > 0) Inner("x" + n); }
            [MethodImpl(MethodImplOptions.NoInlining)] static void Inner(string s) => Console.Write(int.Parse(s)); // parse site
            [MethodImpl(MethodImplOptions.NoInlining)] static void OuterNull(Box? b) { MiddleNull(b); }
            [MethodImpl(MethodImplOptions.NoInlining)] static void MiddleNull(Box? b) { InnerNull(b); }
            [MethodImpl(MethodImplOptions.NoInlining)] static void InnerNull(Box? b) => Console.Write(b!.Text!.Length); // null site
        }
        """;

    /// <summary>
    /// Parse ends in int.Parse("x2"): Outer gets 1, Middle 2, and Inner the text "x2". Dereference
    /// hands null down to InnerNull, where reading Text from it fails. The last column must match a
    /// comment in HostFailures, since the expected line is looked up by it.
    /// </summary>
    [Theory]
    [InlineData("Parse", typeof(FormatException), "Inner", "Middle", "// parse site")]
    [InlineData("Dereference", typeof(NullReferenceException), "InnerNull", "MiddleNull", "// null site")]
    public void Host_raised_exception_carries_the_interpreted_stack(string entry, Type exceptionType, string inner, string middle, string site)
    {
        var program = ProgramCompiler.Compile("Debugging/HostFailures", HostFailures, OptimizationLevel.Debug);
        var domain = new Domain(JitFlags.JITOnDemand);
        domain.LoadAssembly(program.OpenImage(), program.OpenSymbols(), null);

        // The expected type is known only as a Type value here, so ThrowsAny catches whatever
        // comes and IsType then demands exactly that type, not a derived one.
        var e = Assert.ThrowsAny<Exception>(() => domain.Invoke("Program", entry, null));

        Assert.IsType(exceptionType, e);
        var trace = Assert.IsType<string>(e.Data["StackTrace"]);
        var lines = trace.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The word boundaries keep Inner from matching InnerNull; FindIndex gives -1 for a frame
        // that is missing.
        var innerAt = Array.FindIndex(lines, l => Regex.IsMatch(l, $@"\b{inner}\b"));
        var middleAt = Array.FindIndex(lines, l => Regex.IsMatch(l, $@"\b{middle}\b"));
        // A missing inner frame, at -1, would count as lying before Middle, hence the first
        // condition. A missing middle frame fails the comparison by itself.
        Assert.True(innerAt >= 0 && innerAt < middleAt, trace);
        Assert.Contains("HostFailures.cs", lines[innerAt]);
        Assert.Matches($@"\b{program.LineOf(site)}\b", lines[innerAt]);
    }

    /// <summary>
    /// Symbols are tried at both levels; the run without them is made for Debug alone.
    /// </summary>
    public static TheoryData<OptimizationLevel, bool> Cases => new()
    {
        { OptimizationLevel.Debug, true },
        { OptimizationLevel.Release, true },
        { OptimizationLevel.Debug, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Exception_from_three_frames_deep_carries_the_interpreted_stack(OptimizationLevel level, bool withSymbols)
    {
        var program = ProgramCompiler.Compile("Debugging/Deep", Source, level);
        var domain = new Domain(JitFlags.JITOnDemand);
        // The one-argument load passes no symbols, which is why the last branch of the test can
        // expect a trace without a file name.
        if (withSymbols)
            domain.LoadAssembly(program.OpenImage(), program.OpenSymbols(), null);
        else
            domain.LoadAssembly(program.OpenImage());

        var e = Assert.Throws<InvalidOperationException>(() => domain.Invoke("Program", "Run", null));

        Assert.Equal("deep 4", e.Message);
        var trace = Assert.IsType<string>(e.Data["StackTrace"]);
        var lines = trace.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Gives the index of the first line naming the method, or -1. In the chain below only
        // Inner needs a check against -1: a later frame that is missing would compare as less than
        // the one before it and fail.
        int Frame(string method) => Array.FindIndex(lines, l => Regex.IsMatch(l, $@"\b{method}\b"));
        // Innermost frame first, as host stack traces read.
        Assert.True(Frame("Inner") >= 0 && Frame("Inner") < Frame("Middle") && Frame("Middle") < Frame("Outer") && Frame("Outer") < Frame("Run"), trace);

        var inner = lines[Frame("Inner")];
        if (withSymbols)
        {
            Assert.Contains("Deep.cs", inner);
            Assert.Matches($@"\b{program.LineOf("// throw site")}\b", inner);
            // A caller's frame must show the line of the call it is waiting in, here Middle's call
            // of Inner.
            Assert.Matches($@"\b{program.LineOf("Inner(n * 2)")}\b", lines[Frame("Middle")]);
        }
        else
        {
            // Searches the whole trace and not just Inner's line, so no frame may name the file.
            Assert.DoesNotContain("Deep.cs", trace);
        }
    }

    // A delegate called again at one site runs in the dispatch loop; a host method it calls fails on the third call.
    private const string DelegateFailure = """
        using System;
        using System.Runtime.CompilerServices;
        public static class Program
        {
            public static string Run()
            {
                int bias = 1;
                Func<int, int> check = i => Check(i) + bias;
                int total = 0;
                for (int i = 0; i < 3; i++) total += Through(check, i);
                return total.ToString();
            }
            [MethodImpl(MethodImplOptions.NoInlining)] static int Through(Func<int, int> f, int i) => f(i) * 2; // call site
            [MethodImpl(MethodImplOptions.NoInlining)] static int Check(int i) => i < 2 ? i : int.Parse("x" + i); // parse site
        }
        """;

    /// <summary>
    /// The first two rounds succeed: Check gives 0 and 1, the lambda adds the bias of 1 and Through
    /// doubles, so total reaches 2 + 4 = 6. At i = 2 Check parses "x2" and the FormatException
    /// passes through Check, the lambda, Through and Run, whichever flag is set.
    /// </summary>
    [Theory]
    [InlineData(JitFlags.JITOnDemand)]
    [InlineData(JitFlags.NoJIT)]
    public void Host_exception_under_a_repeated_delegate_call_carries_the_interpreted_stack(JitFlags flags)
    {
        var program = ProgramCompiler.Compile("Debugging/DelegateFailure", DelegateFailure, OptimizationLevel.Debug);
        var domain = new Domain(flags);
        domain.LoadAssembly(program.OpenImage(), program.OpenSymbols(), null);

        var e = Assert.Throws<FormatException>(() => domain.Invoke("Program", "Run", null));

        var trace = Assert.IsType<string>(e.Data["StackTrace"]);
        var lines = trace.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        int Frame(string pattern) => Array.FindIndex(lines, l => Regex.IsMatch(l, pattern));
        // The lambda's method name holds the enclosing method's name in angle brackets, so <Run>
        // finds it. Run itself is looked up as .Run( because a bare Run would also match the
        // lambda's line, which comes first.
        int check = Frame(@"\bCheck\b"), lambda = Frame(@"<Run>"), through = Frame(@"\bThrough\b"), run = Frame(@"\.Run\(");
        Assert.True(check >= 0 && check < lambda && lambda < through && through < run, trace);
        Assert.Matches($@"\b{program.LineOf("// parse site")}\b", lines[check]);
        Assert.Matches($@"\b{program.LineOf("// call site")}\b", lines[through]);
    }

    // With ForceInline the getter is done at its call site; natively a null receiver fails at the call site too.
    private const string NullReceiver = """
        using System.Runtime.CompilerServices;
        public class Holder { public int Value { get; set; } }
        public static class Program
        {
            public static string Run() => Outer(null).ToString();
            [MethodImpl(MethodImplOptions.NoInlining)] static int Outer(Holder? h) => Middle(h) + 1;
            [MethodImpl(MethodImplOptions.NoInlining)] static int Middle(Holder? h)
            {
                int v = h!.Value; // getter site
                return v * 2;
            }
        }
        """;

    /// <summary>
    /// Run gives Outer a null, which goes on to Middle, whose read of Value then has no receiver.
    /// The expected trace is the same whether or not the getter is inlined.
    /// </summary>
    [Theory]
    [InlineData(JitFlags.JITOnDemand)]
    [InlineData(JitFlags.JITOnDemand | JitFlags.ForceInline)]
    public void Null_receiver_of_a_getter_fails_at_the_call_site_with_the_callers_frames(JitFlags flags)
    {
        var program = ProgramCompiler.Compile("Debugging/NullReceiver", NullReceiver, OptimizationLevel.Release);
        var domain = new Domain(flags);
        domain.LoadAssembly(program.OpenImage(), program.OpenSymbols(), null);

        var e = Assert.Throws<NullReferenceException>(() => domain.Invoke("Program", "Run", null));

        var lines = Assert.IsType<string>(e.Data["StackTrace"]).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Fixed indexes instead of a search: a frame for the getter on top would push Middle down
        // to lines[1] and fail here.
        Assert.Matches(@"\bMiddle\b", lines[0]);
        Assert.Matches($@"\b{program.LineOf("// getter site")}\b", lines[0]);
        Assert.Matches(@"\bOuter\b", lines[1]);
    }

    // With ForceInline the small callees are done inside their callers; the trace still shows each of them, innermost
    // first, at its own line, and the method asked from inside one is that one.
    private const string InlinedFailure = """
        using System.Reflection;
        using System.Runtime.CompilerServices;
        public static class Program
        {
            public static string Run() => Outer(0).ToString();
            [MethodImpl(MethodImplOptions.NoInlining)] static int Outer(int d) => Middle(d) + 1; // outer site
            static int Middle(int d) => Inner(d) * 2; // middle site
            static int Inner(int d) => 10 / d; // divide site
            public static string Name() => Here();
            static string Here() => MethodBase.GetCurrentMethod()!.Name;
        }
        """;

    /// <summary>
    /// Outer(0) leads to 10 / 0 in Inner. Outer carries NoInlining while Middle and Inner do not,
    /// so those two can be done inside it.
    /// </summary>
    [Theory]
    [InlineData(JitFlags.JITOnDemand)]
    [InlineData(JitFlags.JITOnDemand | JitFlags.ForceInline)]
    public void Methods_inlined_at_their_call_sites_keep_their_frames(JitFlags flags)
    {
        var program = ProgramCompiler.Compile("Debugging/InlinedFailure", InlinedFailure, OptimizationLevel.Release);
        var domain = new Domain(flags);
        domain.LoadAssembly(program.OpenImage(), program.OpenSymbols(), null);

        var e = Assert.Throws<DivideByZeroException>(() => domain.Invoke("Program", "Run", null));

        var lines = Assert.IsType<string>(e.Data["StackTrace"]).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        string[] expected = ["Inner", "Middle", "Outer", "Run"];
        // One entry shorter than the names: Run has no marker in the source, so its frame is
        // checked by name but not by line.
        string[] sites = ["// divide site", "// middle site", "// outer site"];
        for (int k = 0; k < expected.Length; k++) Assert.Matches($@"\b{expected[k]}\b", lines[k]);
        for (int k = 0; k < sites.Length; k++) Assert.Matches($@"line {program.LineOf(sites[k])}\b", lines[k]);
        // Name returns what Here answers, so "Name" would come back if the inlined callee were
        // taken for its caller.
        Assert.Equal("Here", domain.Invoke("Program", "Name", null));
        // the traces above came from inlined code where inlining is asked for
        var outer = domain.GetType("Program")!.Methods.Single(m => m.Name == "Outer");
        // Two entries fit Middle and Inner, both done within Outer. Without ForceInline the check
        // asks only that the count is not two. It comes after Run was invoked, so Outer has been
        // executed by then.
        Assert.Equal((flags & JitFlags.ForceInline) != 0, outer.Code!.Inlined.Length == 2);
    }
}
