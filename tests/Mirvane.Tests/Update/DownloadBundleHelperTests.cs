/*
 * Runs DownloadBundleHelper.DownloadDataByUrl against a local FaultServer and checks the bytes
 * returned, the log lines and the requests the server counted. A download that fails gives null
 * instead of throwing, with one AttemptFailed line for each failed attempt and a single
 * FetchFailed line at the end. UpdateEnvironment.Run drives the task to its result. The retry
 * settings are static fields of AssetComponentConfig, which is why the class shares a collection
 * with other update tests and each test builds its own environment.
 */
using Mirvane.TestSupport;
using Mirvane.Core;
using Mirvane.Bundles;

namespace Mirvane.Tests.Update;

[Collection(UpdateCollection.Name)]
public class DownloadBundleHelperTests
{
    /// <summary>
    /// The retry count is the total number of attempts, not the number of extra ones. With 3
    /// attempts and 2 failures the third brings the bytes and two retry lines are logged; with 1
    /// attempt and 1 failure nothing is left to try. With 0 no request goes out, so there is no
    /// retry line, but the result is null and FetchFailed is still logged.
    /// </summary>
    public static TheoryData<int, int, bool, int> RetryCases => new()
    {
        // retries, failing attempts before the server answers, expect bytes, retry lines
        { 3, int.MaxValue, false, 3 },
        { 3, 1, true, 1 },
        { 3, 2, true, 2 },
        { 1, 1, false, 1 },
        { 0, 0, false, 0 },
    };

    [Theory]
    [MemberData(nameof(RetryCases))]
    public void RetriesUpToTheConfiguredCountThenGivesNull(int retries, int failures, bool expectBytes, int retryLines)
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        AssetComponentConfig.ReDownLoadCount = retries;
        byte[] body = TestPackage.RandomBytes(1000, 7);
        server.Put("P/x.bin", body);
        server.SetFault("P/x.bin", Fault.NotFound, failures);
        string url = server.Url + "P/x.bin";

        byte[]? got = env.Run(DownloadBundleHelper.DownloadDataByUrl(url));

        if (expectBytes) Assert.Equal(body, got);
        else Assert.Null(got);
        Assert.Equal(retryLines, env.Log.Count(Messages.Update.AttemptFailedStart));
        Assert.Equal(expectBytes ? 0 : 1, env.Log.Count(Messages.Update.FetchFailed(url)));
        // One request per failure plus the one that succeeds, capped by the retry count: 3 retries
        // and 1 failure give min(3, 2) = 2. int.MaxValue is handled apart because adding 1 would
        // wrap to a negative number, which Math.Min would then choose.
        Assert.Equal(Math.Min(retries, failures == int.MaxValue ? retries : failures + 1), server.Requests("P/x.bin"));
        Assert.All(env.Log.Messages.Where(l => l.Text.StartsWith(Messages.Update.AttemptFailedStart)), l => Assert.EndsWith("\nURL：" + url, l.Text));
    }

    [Fact]
    public void RetriesWaitAGrowingJitteredPauseBetweenAttempts()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        server.Put("P/x.bin", new byte[10]);
        server.SetFault("P/x.bin", Fault.NotFound);
        AssetComponentConfig.RetryBaseDelay = TimeSpan.FromMilliseconds(200);
        var clock = System.Diagnostics.Stopwatch.StartNew();

        Assert.Null(env.Run(DownloadBundleHelper.DownloadDataByUrl(server.Url + "P/x.bin")));

        // Pauses of 200 ms and 400 ms, each drawn from half to one and a half times that.
        Assert.InRange(clock.Elapsed.TotalMilliseconds, 0.5 * 600, 1.5 * 600 + 2000);
        // Three attempts have two gaps between them, hence two pauses.
        Assert.Equal(3, server.Requests("P/x.bin"));
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/P/x.bin")]   // nothing listens there
    [InlineData("http://[::1/broken")]
    [InlineData("")]
    public void AnUnreachableOrBrokenAddressIsAFailedAttemptNotAnException(string url)
    {
        using var env = new UpdateEnvironment("http://127.0.0.1:1/");
        Assert.Null(env.Run(DownloadBundleHelper.DownloadDataByUrl(url)));
        Assert.Equal(3, env.Log.Count(Messages.Update.AttemptFailedStart));
        Assert.Equal(1, env.Log.Count(Messages.Update.FetchFailedStart));
    }

    [Fact]
    public void ConnectionRefusedIsAFailedAttemptNotAnException()
    {
        // The server is started only to obtain an address and is disposed before the download, so
        // nothing listens there any more.
        var closed = new FaultServer();
        string url = closed.Url + "P/x.bin";
        closed.Dispose();
        using var env = new UpdateEnvironment(closed.Url);

        Assert.Null(env.Run(DownloadBundleHelper.DownloadDataByUrl(url)));
        Assert.Equal(3, env.Log.Count(Messages.Update.AttemptFailedStart));
        Assert.Equal(1, env.Log.Count(Messages.Update.FetchFailedStart));
    }

    public static TheoryData<Fault, string> VerifiedFaults => new()
    {
        { Fault.WrongBody, "CRC" },
        { Fault.LongBody, "" },
        { Fault.CutOff, "" },
    };

    [Theory]
    [MemberData(nameof(VerifiedFaults))]
    public void ABodyThatIsNotTheAnnouncedFileFailsEveryAttempt(Fault fault, string mentioned)
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        byte[] body = TestPackage.RandomBytes(50_000, 3);
        server.Put("P/x.bin", body);
        server.SetFault("P/x.bin", fault);
        // Length and CRC32 come from the intact body, so a body that is altered, too long or cut
        // short can be told from the announced file.
        var expected = new ExpectedFile(body.Length, VerifyHelper.GetCRC32(body));

        Assert.Null(env.Run(DownloadBundleHelper.DownloadDataByUrl(server.Url + "P/x.bin", expected, -1)));
        Assert.Equal(3, env.Log.Count(Messages.Update.AttemptFailedStart));
        Assert.Contains(env.Log.Messages, l => l.Text.StartsWith(Messages.Update.AttemptFailedStart) && l.Text.Contains(mentioned));
    }

    [Fact]
    public void AFaultThatHealsWithinTheAttemptsDeliversTheVerifiedFile()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        byte[] body = TestPackage.RandomBytes(10_000, 4);
        server.Put("P/x.bin", body);
        // Two bad answers out of three attempts: the last one must still be used, and its bytes
        // must pass the check.
        server.SetFault("P/x.bin", Fault.WrongBody, times: 2);

        byte[]? got = env.Run(DownloadBundleHelper.DownloadDataByUrl(server.Url + "P/x.bin", new ExpectedFile(body.Length, VerifyHelper.GetCRC32(body)), -1));

        Assert.Equal(body, got);
        Assert.Equal(2, env.Log.Count(Messages.Update.AttemptFailedStart));
    }
}
