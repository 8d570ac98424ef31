/*
 * Checks what host code receives when hot code throws, iterates or awaits. The script's
 * exceptions, iterator and async method rely on host base types or interfaces, so the domain is
 * loaded with the cross-binding adaptors from BridgeWorld. The tests then call Scenario methods
 * and inspect the returned or thrown adaptor as ordinary host code would. No engine world is
 * needed, and both tests share one domain.
 */
using System.Collections;
using Corrin.Runtime;
using Mirvane.TestSupport;

namespace Mirvane.Tests.Bridges;

public sealed class ExceptionAndIteratorAdaptorTests
{
    private const string Source = """
        using System.Collections;
        namespace HotUpdateScripts;
        public class GameError : Exception
        {
            public GameError(string message) : base(message) { HelpLink = "help"; }
        }
        public class LoudError : Exception
        {
            public override string Message => "loud: " + base.Message;
            public LoudError() : base("quiet") { }
        }
        public class WrappedError : Exception
        {
            public WrappedError(string message, Exception inner) : base(message, inner) { }
        }
        public static class Scenario
        {
            public static void ThrowWrapped()
            {
                try { int.Parse("x"); }
                catch (FormatException e) { throw new WrappedError("bad number", e); }
            }
            public static void Throw() => throw new GameError("out of ammo");
            public static void ThrowLoud() => throw new LoudError();
            public static string CatchOwn()
            {
                try { Throw(); return "none"; }
                catch (GameError e) { return "caught " + e.Message; }
            }
            public static IEnumerator Steps() { yield return 1; yield return "two"; }
            public static async Task<int> Later() { await Task.Yield(); return 42; }
        }
        """;

    /// <summary>
    /// Compilation and loading wait for the first Call, and the adaptors are registered before any
    /// script method runs.
    /// </summary>
    private static readonly Lazy<Domain> Hot = new(() => HotDomains.Load(CodePackageCompiler.Compile(Source, "AdaptorGame", withMBehaviour: false),
        d => { foreach (var a in BridgeWorld.Adaptors) d.RegisterCrossBindingAdaptor(a); }));

    private static object? Call(string method) => Hot.Value.Invoke("HotUpdateScripts.Scenario", method, null);

    [Fact]
    public void Interpreted_exceptions_reach_host_code_as_exception_adaptors_with_their_state_and_overrides()
    {
        // Assert.Throws demands the exact type, so a wrapper around the adaptor would fail too.
        var e = Assert.Throws<ExceptionAdapter.Adaptor>(() => Call("Throw"));
        Assert.Equal("out of ammo", e.Message);
        Assert.Equal("help", e.HelpLink);
        Assert.Equal("HotUpdateScripts.GameError", e.ILInstance.Type.FullName);
        // Message is overridden in the script and calls base.Message, so "loud: quiet" needs the
        // host call to reach the override and the override to reach the host base.
        Assert.Equal("loud: quiet", Assert.Throws<ExceptionAdapter.Adaptor>(() => Call("ThrowLoud")).Message);
        Assert.Equal("caught out of ammo", Call("CatchOwn"));
    }

    [Fact]
    public void The_inner_exception_an_interpreted_exception_is_made_with_and_its_throw_site_reach_host_code()
    {
        var e = Assert.Throws<ExceptionAdapter.Adaptor>(() => Call("ThrowWrapped"));
        Assert.Equal("bad number", e.Message);
        Assert.IsType<FormatException>(e.InnerException);
        // GetBaseException follows the InnerException chain to its end, here the FormatException
        // from int.Parse("x").
        Assert.IsType<FormatException>(e.GetBaseException());
        // the host's own throw site is the interpreter; the interpreted one is in the interpreted trace
        Assert.Contains("Scenario.ThrowWrapped()", (string)e.Data[Corrin.Debugging.StackTraces.DataKey]!);
    }

    [Fact]
    public void Interpreted_iterators_and_async_methods_reach_host_code()
    {
        var steps = Assert.IsType<CoroutineAdapter.Adaptor>(Call("Steps"));
        var seen = new List<object?>();
        while (steps.MoveNext()) seen.Add(steps.Current);
        // The yielded int and string must arrive as plain host values, in order.
        Assert.Equal([1, "two"], seen);
        Assert.StartsWith("HotUpdateScripts.Scenario+<Steps>d__", steps.ToString()); // no ToString of its own: the class name

        // Task.Yield never completes synchronously, so the method really suspends and must be
        // resumed before 42 is returned.
        Assert.Equal(42, ((Task<int>)Call("Later")!).GetAwaiter().GetResult());
    }
}
