/*
 * Checks that ExceptionDemystifier turns runtime stack frames into names close to the source.
 * Small methods that fail inside an async method, a lambda or an iterator supply real exceptions
 * through Catch, and Demystify rewrites their StackTrace. Describe, which names a single method,
 * is tested directly on reflected methods and on a local function.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Mirvane.Core;

namespace Mirvane.Tests.Services;

public class ExceptionDemystifierTests
{
    private static async Task<int> LoadLevelAsync(int level)
    {
        // Forces a real suspension, so the throw happens after the method has been resumed and the
        // trace holds async frames.
        await Task.Yield();
        // Throws for any positive level. The parameter is called x to differ from level, so the
        // expected texts can tell the lambda's frame from the method's.
        Func<int, int> check = x => x > 0 ? throw new InvalidOperationException("bad level") : x;
        return check(level);
    }

    /// <summary>
    /// The body does not run until it is enumerated: ToList takes the 1, and the next step throws.
    /// </summary>
    private static IEnumerable<int> Levels()
    {
        yield return 1;
        throw new InvalidOperationException("no more levels");
    }

    private static Exception Catch(Action action)
    {
        try { action(); }
        catch (Exception e) { return e; }
        // Stands outside the try, so Catch cannot swallow its own failure and return it as the
        // caught exception.
        throw new Xunit.Sdk.XunitException("nothing was thrown");
    }

    [Fact]
    public void Async_lambda_and_iterator_frames_are_named_as_the_source_names_them()
    {
        // GetResult rethrows the original exception, whereas Wait or Result would wrap it in an
        // AggregateException.
        var asyncError = Catch(() => LoadLevelAsync(3).GetAwaiter().GetResult());
        string text = ExceptionDemystifier.Demystify(asyncError).StackTrace!;

        string type = typeof(ExceptionDemystifierTests).FullName!;
        Assert.Contains($"   at lambda in {type}.LoadLevelAsync(Int32 x)", text);
        Assert.Contains($"   at async {type}.LoadLevelAsync(Int32 level)", text);
        // These are the runtime names of the state machine's step method and of the lambda;
        // readable frames must replace them.
        Assert.DoesNotContain("MoveNext", text);
        Assert.DoesNotContain("b__", text);
        Assert.DoesNotContain("ThrowForNonSuccess", text); // runtime plumbing stays hidden
        Assert.Contains("ExceptionDemystifierTests.cs:line ", text);

        var iteratorError = Catch(() => Levels().ToList());
        Assert.Contains($"   at iterator {type}.Levels()", ExceptionDemystifier.Demystify(iteratorError).StackTrace);
    }

    [Fact]
    public void Inner_exceptions_are_made_readable_too_and_unthrown_ones_keep_their_text()
    {
        var inner = Catch(() => LoadLevelAsync(1).GetAwaiter().GetResult());
        var outer = new InvalidOperationException("wrapped", inner);

        // The return value is dropped on purpose: the change is made to the exception objects
        // themselves, so inner shows it afterwards.
        ExceptionDemystifier.Demystify(outer);

        Assert.Null(outer.StackTrace);
        Assert.Contains("async ", inner.StackTrace);
    }

    [Theory]
    [InlineData(typeof(List<int>), nameof(List<int>.Add), "System.Collections.Generic.List<Int32>.Add(Int32 item)")]
    [InlineData(typeof(Dictionary<string, int>), nameof(Dictionary<string, int>.TryGetValue), "System.Collections.Generic.Dictionary<String, Int32>.TryGetValue(String key, out Int32 value)")]
    public void Ordinary_methods_read_with_generic_arguments_and_parameter_kinds(Type type, string method, string expected)
    {
        // The out before the last parameter of TryGetValue must survive, and type names are the
        // runtime's, such as Int32 for int.
        Assert.Equal(expected, ExceptionDemystifier.Describe(type.GetMethod(method)!));
    }

    [Fact]
    public void A_local_function_is_named_with_its_enclosing_method()
    {
        // Inlining would merge Here into its caller, and frame 0 would then be the test method.
        [MethodImpl(MethodImplOptions.NoInlining)]
        static MethodBase Here(int n) => new StackTrace().GetFrame(0)!.GetMethod()!;

        // The parameter list is that of the local function, not of the enclosing test, which has
        // none.
        Assert.Equal($"local function Here in {typeof(ExceptionDemystifierTests).FullName}.{nameof(A_local_function_is_named_with_its_enclosing_method)}(Int32 n)",
            ExceptionDemystifier.Describe(Here(1)));
    }
}
