/*
 * Checks that loading does not depend on how a stream delivers its bytes. The first two tests
 * compile Source, feed image and symbols through TricklingStream, and run the program to prove
 * that the bytes arrived intact. The last one calls ImageLoader.ReadAll directly and compares its
 * result with known data, including streams that misreport their length or start past a prefix.
 */
using Corrin.Loading;
using Corrin.Runtime;
using Corrin.Tests.Harness;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Loading;

public sealed class StreamLoadingTests
{
    /// <summary>
    /// Run exercises a loop, host calls and reflection on its own assembly. The final "False" in
    /// the expected text means that the loaded assembly has a name.
    /// </summary>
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
        // With padding 13, thirteen bytes of value 13 follow the image; with 0 nothing is added.
        // The load must succeed with or without that tail.
        var bytes = program.Image.Concat(Enumerable.Repeat((byte)padding, padding)).ToArray();
        var stream = new TricklingStream(bytes, [3, 7, 1, 5, 2, 11], seekable);

        var domain = new Domain(JitFlags.JITOnDemand);
        domain.LoadAssembly(stream);

        Assert.Equal("1,4,9,16,25,False", domain.Invoke("Program", "Run", null));
    }

    [Fact]
    public void Loads_symbols_through_small_reads()
    {
        var program = ProgramCompiler.Compile("Loading/TrickleSymbols", Source, OptimizationLevel.Debug);
        var domain = new Domain();
        domain.LoadAssembly(new TricklingStream(program.Image, [7, 3]), new TricklingStream(program.Symbols, [1, 5, 3]), null);
        Assert.Equal("1,4,9,16,25,False", domain.Invoke("Program", "Run", null));
    }

    // A stream whose length says something else than what it holds.
    private sealed class MisreportedLength(byte[] data, long length) : MemoryStream(data, writable: false)
    {
        /// <summary>
        /// Reads still deliver all of data, so a reader may take Length as a hint for its buffer
        /// but must go on until the stream ends.
        /// </summary>
        public override long Length => length;
    }

    [Theory]
    [InlineData("seekable")]
    [InlineData("positioned past a prefix")]
    [InlineData("unseekable, in small reads")]
    [InlineData("says it is shorter")]
    [InlineData("says it is longer")]
    [InlineData("empty")]
    public void Reads_every_byte_from_the_position_to_the_end_into_one_array(string kind)
    {
        // i * 7 alone repeats every 256 bytes as a byte. Adding i / 256 makes neighbouring blocks
        // differ (index 0 gives 0, index 256 gives 1), so a skipped or repeated block shows up.
        var data = Enumerable.Range(0, 200_000).Select(i => (byte)(i * 7 + i / 256)).ToArray();
        Stream stream = kind switch
        {
            "seekable" => new TricklingStream(data, [4096, 13]),
            "positioned past a prefix" => new MemoryStream(data) { Position = 1000 },
            "unseekable, in small reads" => new TricklingStream(data, [3, 70_000, 11], seekable: false),
            "says it is shorter" => new MisreportedLength(data, 100),
            "says it is longer" => new MisreportedLength(data, data.Length + 5000),
            _ => new MemoryStream([]),
        };
        // Bytes before the starting position do not belong to the result: 200,000 less the prefix
        // of 1000 leaves 199,000. A false length changes nothing in what is expected.
        var expected = kind switch
        {
            "positioned past a prefix" => data[1000..],
            "empty" => [],
            _ => data,
        };

        var read = ImageLoader.ReadAll(stream);

        Assert.Equal(expected, read.ToArray());
        if (kind is "seekable" or "positioned past a prefix") Assert.Equal(expected.Length, read.Array!.Length); // no spare room, no copy
    }
}
