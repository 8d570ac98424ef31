/*
 * Checks the command-line reader of the tools: the exact message a bad line raises, and how
 * values, switches and repeated options are read back.
 */
using Mirvane.Tools;

namespace Mirvane.Tests.Tools;

public sealed class ToolArgsTests
{
    // A misspelt option at the end of the line is unknown, not an option lacking its value.
    [Theory]
    [InlineData(new[] { "--root", "x", "--bogus" }, "unknown option --bogus")]
    [InlineData(new[] { "--bogus" }, "unknown option --bogus")]
    [InlineData(new[] { "--bogus", "1", "--root" }, "unknown option --bogus")]
    [InlineData(new[] { "--port", "1", "--root" }, "option --root needs a value")]
    [InlineData(new[] { "root" }, "unexpected argument 'root'")]
    public void BadCommandLinesSayWhatIsWrong(string[] args, string message)
    {
        // Construction and AllowOnly run inside the same lambda, so the error may come from
        // either.
        var e = Assert.Throws<ToolUsageException>(() => new ToolArgs(args).AllowOnly("--root", "--port"));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void ValuesSwitchesAndRepeatsAreRead()
    {
        // The trailing argument declares --pdb as a switch, so it takes no value and the --content
        // after it starts a new option.
        var options = new ToolArgs(new[] { "--content", "a", "--pdb", "--content", "b", "--out", "o" }, "--pdb");
        options.AllowOnly("--content", "--pdb", "--out");
        Assert.Equal(new[] { "a", "b" }, options.All("--content"));
        Assert.True(options.Has("--pdb"));
        Assert.Equal("o", options.Required("--out"));
        Assert.Null(options.Optional("--key"));
    }
}
