using Corrin.FamiliesGeneration;

namespace Corrin.Tests.Internals;

/// <summary>The families generator: what it writes from a shape list, and the lines that fail the build.</summary>
public class FamiliesGeneratorTests
{
    [Fact]
    public void ARangeOfValuesIsAShapeEachAndTheTablesIndexThemByParameterCount()
    {
        var errors = new List<ListError>();
        var source = FamiliesGenerator.Generate("""
            # a comment line
            Sum: v*1..2 b -> return via SumOf internal
            Poke: s v via Poker public
            """, errors);

        Assert.Empty(errors);
        Assert.Contains("internal sealed unsafe class Sum<T0, T1, TResult> : HostInvoker", source);
        Assert.Contains("internal sealed unsafe class Sum<T0, T1, T2, TResult> : HostInvoker", source);
        Assert.Contains("internal delegate TResult SumOf<T0, T1, T2, TResult>(T0 a0, T1 a1, ref T2 a2);", source);
        Assert.Contains("public delegate void Poker<T0, T1>(ref T0 self, T1 a1) where T0 : struct;", source);
        // the by-reference argument is read from its location and written back; only plain values may be constants
        Assert.Contains("SlotValue.Write(ref cell2, a2);", source);
        Assert.Contains("1 => typeof(T1).IsPrimitive,", source);
        Assert.DoesNotContain("2 => typeof(T2).IsPrimitive,", source);
        Assert.Contains("public static readonly Type?[] Sum = [null, null, typeof(Sum<,,>), typeof(Sum<,,,>)];", source);
        Assert.Contains("public static readonly Type?[] PokeDelegates = [null, null, typeof(Poker<,>)];", source);
    }

    [Theory]
    [InlineData("Sum v v -> return via Func", "not a shape")]
    [InlineData("Sum: v x -> return via Func", "parameter 'x'")]
    [InlineData("Sum: v v -> twice via Func", "result 'twice'")]
    [InlineData("Sum: v s -> return via Own public", "only be the first")]
    [InlineData("Sum: b v -> return via Own public", "only be the last")]
    [InlineData("Sum: v*3..1 via Action", "range is empty")]
    [InlineData("Sum: v v via Func", "Func with a result")]
    [InlineData("Sum: s v -> return via Func", "values only")]
    [InlineData("Sum: v -> return via Elsewhere", "neither Func, Action nor declared here")]
    [InlineData("Sum: v v v v v v v -> return via Func", "at most 6 arguments")]
    public void ALineTheListDoesNotUnderstandIsAnErrorAtThatLine(string line, string message)
    {
        var errors = new List<ListError>();
        var source = FamiliesGenerator.Generate("Fine: v -> return via Func\n" + line + "\n", errors);

        Assert.Null(source);
        var error = Assert.Single(errors);
        Assert.Equal(1, error.Line);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void AShapeListedTwiceIsAnError()
    {
        var errors = new List<ListError>();
        FamiliesGenerator.Generate("A: v*0..2 via Action\nA: v via Action\n", errors);

        Assert.Equal(1, Assert.Single(errors).Line);
    }
}
