/*
 * Loads images and symbols from streams that return only a few bytes per read, then runs the
 * program to show that nothing was lost. A loader that took one short read for the whole request,
 * or for the end of the data, would fail here.
 */
using Corrin.Runtime;
using Corrin.Tests.Harness;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Loading;

public sealed class StreamLoadingTests
{
    private const string Source = """
        using System.Text;
        public static class Program
        {
            public static string Run()
            {
                var sb = new StringBuilder();
                for (int i = 1; i <= 5; i++) sb.Append(i * i).Append(',');
                return sb.Append(typeof(Program).Assembly.GetName().Name is null).ToString();
            }
        }
        """;

    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 13)]   // a stored code package carries 1-16 padding bytes behind the image
    [InlineData(false, 0)]
    public void Loads_through_small_odd_sized_reads(bool seekable, int padding)
    {
        var program = ProgramCompiler.Compile("Loading/Trickle", Source, OptimizationLevel.Release);
        // Appends as many bytes as the padding value, each holding that value: 13 gives thirteen
        // bytes of 13, and 0 adds nothing.
        var bytes = program.Image.Concat(Enumerable.Repeat((byte)padding, padding)).ToArray();
        var stream = new TricklingStream(bytes, [3, 7, 1, 5, 2, 11], seekable);

        var domain = new Domain(JitFlags.JITOnDemand);
        domain.LoadAssembly(stream);

        // The squares of 1 to 5, then False because the assembly has a name.
        Assert.Equal("1,4,9,16,25,False", domain.Invoke("Program", "Run", null));
    }

    [Fact]
    public void Loads_symbols_through_small_reads()
    {
        var program = ProgramCompiler.Compile("Loading/TrickleSymbols", Source, OptimizationLevel.Debug);
        var domain = new Domain();
        // Image and symbols use different read patterns, so their reads do not fall into step.
        domain.LoadAssembly(new TricklingStream(program.Image, [7, 3]), new TricklingStream(program.Symbols, [1, 5, 3]), null);
        Assert.Equal("1,4,9,16,25,False", domain.Invoke("Program", "Run", null));
    }
}
