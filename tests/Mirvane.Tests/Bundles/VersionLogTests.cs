/*
 * Covers the text form of VersionLog: a head line of build time, version and kind, then one line
 * per file with name, size and checksum, split by bars. Parse and Write are checked as a round
 * trip, then the kinds of head, then the errors for malformed text.
 */
using Mirvane.Bundles;

namespace Mirvane.Tests.Bundles;

public class VersionLogTests
{
    [Fact]
    public void ParsesHeadAndFilesAndWritesTheSameText()
    {
        // Holds an empty line and one of spaces, which Parse skips and Write leaves out, and the
        // largest uint as a checksum.
        string text = "2026-12-23 07:00:00|7|True\nab12|100|4294967295\n\n  \nshader_main|5|0\n";
        var log = VersionLog.Parse(text);
        Assert.Equal("2026-12-23 07:00:00", log.BuildTime);
        Assert.Equal(7, log.Version);
        Assert.True(log.Encrypt);
        Assert.False(log.IsOrigin);
        Assert.Equal(new[] { new VersionLogFile("ab12", 100, uint.MaxValue), new VersionLogFile("shader_main", 5, 0) }, log.Files);
        Assert.Equal(text.Replace("\n\n  \n", "\n"), log.Write());
    }

    /// <summary>
    /// The kind may be absent; True matches in any letter case, and an unknown word sets neither
    /// flag.
    /// </summary>
    [Theory]
    [InlineData("INIT|0", 0, false, false)]
    [InlineData("t|3|origin", 3, false, true)]
    [InlineData("t|3|false", 3, false, false)]
    [InlineData("t|3|TRUE\r\n", 3, true, false)]
    [InlineData("t|-2|whatever", -2, false, false)]
    public void KindsAndVersions(string text, int version, bool encrypt, bool origin)
    {
        var log = VersionLog.Parse(text);
        Assert.Equal((version, encrypt, origin), (log.Version, log.Encrypt, log.IsOrigin));
    }

    [Theory]
    [InlineData("t|seven|True", "line 1")]
    [InlineData("t|99999999999|True", "line 1")]
    [InlineData("justtext", "line 1")]
    [InlineData("t|1|True\na|12", "line 2 \"a|12\"")]
    [InlineData("t|1|True\na|x|1", "line 2")]
    [InlineData("t|1|True\na|1|-1", "line 2")]
    [InlineData("t|1|True\na|1|1\na|2|2", "line 3 repeats")]
    [InlineData("t|1|True\n../x|1|1", "outside the package folder")]
    public void MalformedTextFailsNamingTheLine(string text, string where)
    {
        var e = Assert.Throws<ManifestFormatException>(() => VersionLog.Parse(text));
        Assert.StartsWith("VersionLogs.txt: ", e.Message);
        Assert.Contains(where, e.Message);
    }
}
