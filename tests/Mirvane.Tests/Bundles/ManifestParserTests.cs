/*
 * Tests how manifest text becomes entries. DecodeText turns bytes into text, ReadEntries finds the
 * bracketed entries without judging them, and ReadCheckedEntries also splits the fields and
 * rejects bad ones with a ManifestFormatException that names the file. Fixed cases pin down the
 * boundaries, and a fuzz test compares the scanner with a regular expression and puts the version
 * log parser through the same random text.
 */
using System.Text;
using System.Text.RegularExpressions;
using Mirvane.Bundles;

namespace Mirvane.Tests.Bundles;

public class ManifestParserTests
{
    /// <summary>
    /// Each row holds a text and the entries expected from it, in order and without their brackets.
    /// </summary>
    public static TheoryData<string, string[]> EntryCases => new()
    {
        // one line, many lines, mixed with other text: same entries
        { "<a|b><c|d>", ["a|b", "c|d"] },
        { "<a|b>\n<c|d>\n", ["a|b", "c|d"] },
        { "junk <a|b> more\r\n text<c|d>tail", ["a|b", "c|d"] },
        // a '<' without a '>' on its line starts no entry; the next line's entry still counts
        { "<open\n<a|b>", ["a|b"] },
        // a carriage return is an ordinary character inside an entry
        { "<a|b\r>", ["a|b\r"] },
        // the first '>' ends the entry; "<>" needs at least one character
        { "<a|b>c>", ["a|b"] },
        { "<>>", [">"] },
        { "<a<b|c>", ["a<b|c"] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(EntryCases))]
    public void EntriesAreFoundLikeTheEntryPattern(string text, string[] expected)
    {
        Assert.Equal(expected, ManifestParser.ReadEntries(text).Select(e => e.Text).ToArray());
    }

    /// <summary>
    /// The sample has four fields: the key, the bundle name, and then an empty string and "dep" as
    /// dependencies. With two fields the dependencies are empty, not null.
    /// </summary>
    [Fact]
    public void FieldsSplitAtEveryBarWithEmptyFieldsCounted()
    {
        var entry = ManifestParser.ReadCheckedEntries("<Assets/x.png|b1||dep>", "FileLogs.txt").Single();
        Assert.Equal("Assets/x.png", entry.Key);
        Assert.Equal("b1", entry.BundleName);
        Assert.Equal(new[] { "", "dep" }, entry.Dependencies);
        Assert.Empty(ManifestParser.ReadCheckedEntries("<a|b>", "FileLogs.txt").Single().Dependencies);
    }

    /// <summary>
    /// The rows cover a missing field, a repeated key and bundle names that PackageFileName
    /// refuses, the empty name included.
    /// </summary>
    [Theory]
    [InlineData("<a|b><lonely>", "entry <lonely> has fewer than two fields")]
    [InlineData("<a|b><a|c>", "entry <a|c> repeats the key \"a\"")]
    [InlineData("<a|../../etc/passwd>", "outside the package folder")]
    [InlineData("<a|/abs>", "outside the package folder")]
    [InlineData("<a|>", "outside the package folder")]
    public void MalformedEntriesFailNamingFileAndEntry(string text, string problem)
    {
        // The result is not enumerated here, so the checks have to run within the call itself and
        // not lazily.
        var e = Assert.Throws<ManifestFormatException>(() => ManifestParser.ReadCheckedEntries(text, "GroupLogs.txt"));
        Assert.StartsWith("GroupLogs.txt: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void TextThatIsNotUtf8FailsNamingTheFile()
    {
        // The byte 0xFF cannot occur in UTF-8; it stands at index 2, which the message must
        // report. A leading byte order mark, tried below, is dropped from the text.
        var e = Assert.Throws<ManifestFormatException>(() => ManifestParser.DecodeText([0x3C, 0x61, 0xFF, 0x3E], "DependLogs.txt"));
        Assert.Contains("DependLogs.txt", e.Message);
        Assert.Contains("offset 2", e.Message);
        Assert.Equal("<a|b>", ManifestParser.DecodeText([0xEF, 0xBB, 0xBF, .. "<a|b>"u8.ToArray()], "x"));
    }

    [Fact]
    public void FuzzedManifestTextEitherParsesOrFailsCleanly()
    {
        // The reference for the scanner: at least one character, up to the first '>'. In .NET the
        // dot matches a carriage return but not a line feed.
        var pattern = new Regex(@"\<(.+?)>");
        // A fixed seed makes a failing run repeatable.
        var rng = new Random(1234);
        char[] alphabet = ['<', '>', '|', '\n', '\r', 'a', 'b', '/', '.', ' ', 'é'];
        for (int run = 0; run < 3000; run++)
        {
            var sb = new StringBuilder();
            int len = rng.Next(0, 40);
            for (int i = 0; i < len; i++) sb.Append(alphabet[rng.Next(alphabet.Length)]);
            string text = sb.ToString();

            Assert.Equal(pattern.Matches(text).Select(m => m.Groups[1].Value), ManifestParser.ReadEntries(text).Select(e => e.Text));
            try
            {
                foreach (var entry in ManifestParser.ReadCheckedEntries(text, "FileLogs.txt"))
                {
                    // Whatever gets through without an exception must keep the promises callers
                    // rely on: two fields or more and a bundle name inside the folder.
                    Assert.True(entry.Fields.Length >= 2);
                    Assert.True(PackageFileName.IsSafe(entry.BundleName));
                }
            }
            catch (ManifestFormatException e)
            {
                Assert.StartsWith("FileLogs.txt: entry <", e.Message);
            }

            // Bars and digits in place of the brackets turn the same text into input for the
            // version parser.
            string versionText = text.Replace('<', '|').Replace('>', '1');
            try
            {
                var log = VersionLog.Parse(versionText);
                Assert.All(log.Files, f => Assert.True(PackageFileName.IsSafe(f.Name)));
            }
            catch (ManifestFormatException e)
            {
                Assert.StartsWith("VersionLogs.txt: line ", e.Message);
            }

            byte[] raw = new byte[rng.Next(0, 24)];
            rng.NextBytes(raw);
            // Only the format exception is accepted; any other, such as an index out of range,
            // fails the test.
            try { ManifestParser.DecodeText(raw, "FileLogs.txt"); }
            catch (ManifestFormatException) { }
        }
    }
}
