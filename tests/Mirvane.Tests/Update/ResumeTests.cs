/*
 * Plants partial download files in a temporary data folder, runs one check and download against a
 * FaultServer, then judges the outcome from the disk and from the requests the server recorded.
 * The planted paths come from DownloadParts.PathFor with the CRC of the announced body, so tests
 * and downloader must agree on that naming. The theory varies the part, the kept validator and the
 * server's behaviour for one file; the second test covers parts that match no file still to fetch.
 * Both end by checking that no part is left anywhere below the data folder.
 */
using Mirvane.TestSupport;
using Mirvane.Bundles;

namespace Mirvane.Tests.Update;

// A download's part left by an interrupted run: continued with a range request when the server
// agrees, otherwise replaced, and the file is always the announced one in the end.
[Collection(UpdateCollection.Name)]
public class ResumeTests
{
    private const string File0 = "file00.bundle";

    /// <summary>
    /// What is planted before the run: a true prefix of the body, as many bytes of other content,
    /// the whole body with 100 bytes too many, or no part at all.
    /// </summary>
    public enum Left { Half, HalfWrongBytes, Longer, None }

    /// <summary>
    /// The request count takes in requests with and without a Range. The wrong-bytes row expects
    /// two requests but one range: the first continues the part, and after the failed CRC check the
    /// second asks for the file from its start.
    /// </summary>
    public static TheoryData<string, Left, string?, string?, bool, Fault, int, bool> Cases => new()
    {
        // case, part left, validator kept, server ETag, server ignores Range, the first answer's fault,
        // requests of the file, expect a Range (one only)
        { "first half, same validator: one range request", Left.Half, "\"v1\"", "\"v1\"", false, Fault.None, 1, true },
        { "server without range support: whole body over it", Left.Half, "\"v1\"", "\"v1\"", true, Fault.None, 1, true },
        { "validator changed: If-Range gets the whole file", Left.Half, "\"old\"", "\"v2\"", false, Fault.None, 1, true },
        { "no validator kept: plain range", Left.Half, null, null, false, Fault.None, 1, true },
        { "kept bytes wrong: CRC check fails, then from scratch", Left.HalfWrongBytes, "\"v1\"", "\"v1\"", false, Fault.None, 2, true },
        { "part longer than announced: from scratch", Left.Longer, "\"v1\"", "\"v1\"", false, Fault.None, 1, false },
        { "connection cut: the next attempt continues", Left.None, null, "\"v1\"", false, Fault.CutOff, 2, true },
        { "range refused (416): the part goes, the whole file at once", Left.Half, "\"v1\"", "\"v1\"", false, Fault.RefuseRange, 2, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void APartIsContinuedOrReplacedAndTheFileIsAlwaysTheAnnouncedOne(
        string name, Left left, string? keptTag, string? etag, bool ignoreRange, Fault firstAnswer, int requests, bool expectRange)
    {
        _ = name;
        using var server = new FaultServer { ETag = etag, IgnoreRange = ignoreRange };
        using var env = new UpdateEnvironment(server.Url);
        var package = new TestPackage("Main").AddFiles(1, 300_000);
        package.PublishOn(server);
        byte[] body = package.Files[File0];
        // Only here does the run make its own part: nothing is planted, the first answer breaks
        // off, and the second request has to continue from what arrived.
        bool cutFirst = firstAnswer == Fault.CutOff;
        if (firstAnswer != Fault.None) server.SetFault("Main/" + File0, firstAnswer, times: 1);

        string part = DownloadParts.PathFor(env.DataFile("Main", File0), VerifyHelper.GetCRC32(body));
        Directory.CreateDirectory(Path.GetDirectoryName(part)!);
        byte[]? kept = left switch
        {
            Left.Half => body[..(body.Length / 2)],
            Left.HalfWrongBytes => TestPackage.RandomBytes(body.Length / 2, seed: 99),
            Left.Longer => body.Concat(new byte[100]).ToArray(),
            _ => null,
        };
        if (kept != null) File.WriteAllBytes(part, kept);
        // The validator is kept beside the part, under the part's name plus ".tag". Without that
        // file the request is expected to carry no If-Range.
        if (keptTag != null) File.WriteAllText(part + ".tag", keptTag);

        var run = CheckAndDownload.Run(env, true, "Main");

        Assert.True(run.Completed, name);
        Assert.Equal(body, File.ReadAllBytes(env.DataFile("Main", File0)));
        Assert.Equal(requests, server.Requests("Main/" + File0));
        var ranges = server.RangeRequests.Where(r => r.Path == "Main/" + File0).ToList();
        if (!expectRange) Assert.Empty(ranges);
        else
        {
            var first = Assert.Single(ranges);
            // A range starts at the number of bytes already held. For half of the 300,000 bytes
            // that gives "bytes=150000-", whether the half was planted or left by the cut
            // connection.
            long from = cutFirst ? body.Length / 2 : kept!.Length;
            Assert.Equal($"bytes={from}-", first.Range);
            // If-Range must carry the validator stored with the part, not the server's current
            // one: in the changed-validator row "old" is sent although the server has "v2". After
            // a cut it is the ETag that came with the first answer.
            Assert.Equal(cutFirst ? etag : keptTag, first.IfRange);
        }
        // The trailing wildcard also matches the tag files, so a validator left behind without its
        // part fails here too.
        Assert.Empty(Directory.EnumerateFiles(env.DataFolder, "*.part*", SearchOption.AllDirectories));
    }

    [Fact]
    public void PartsOfFilesNoLongerToFetchAreRemovedAndTheOthersKept()
    {
        using var server = new FaultServer { ETag = "\"v1\"" };
        using var env = new UpdateEnvironment(server.Url);
        var package = new TestPackage("Main").AddFiles(2, 100_000);
        package.PublishOn(server);
        string folder = Path.Combine(env.DataFolder, "Main");
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        byte[] body = package.Files[File0];
        string keep = DownloadParts.PathFor(env.DataFile("Main", File0), VerifyHelper.GetCRC32(body));
        // The one part that must survive the cleanup: a true prefix under the announced CRC.
        File.WriteAllBytes(keep, body[..1000]);
        // None of these matches a file still to fetch, by name or by CRC. The one in the subfolder
        // requires the cleanup to look below the package folder's top level.
        string[] stale =
        {
            DownloadParts.PathFor(env.DataFile("Main", "gone.bundle"), 0x12345678),
            DownloadParts.PathFor(env.DataFile("Main", "gone.bundle"), 0x12345678) + ".tag",
            // file00 at another version: its CRC no longer matches what the server announces
            DownloadParts.PathFor(env.DataFile("Main", File0), VerifyHelper.GetCRC32(body) ^ 1),
            DownloadParts.PathFor(Path.Combine(folder, "sub", "x.bundle"), 7),
        };
        foreach (string s in stale) File.WriteAllBytes(s, new byte[10]);

        var run = CheckAndDownload.Run(env, true, "Main");

        Assert.True(run.Completed);
        Assert.Equal(body, File.ReadAllBytes(env.DataFile("Main", File0)));
        // A single range from byte 1000 shows that the kept part was used, and that the second
        // file, which had no part, was requested without a Range.
        Assert.Equal("bytes=1000-", Assert.Single(server.RangeRequests).Range);
        Assert.Empty(Directory.EnumerateFiles(env.DataFolder, "*.part*", SearchOption.AllDirectories));
    }
}
