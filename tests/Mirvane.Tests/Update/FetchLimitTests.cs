using System.Diagnostics;
using Mirvane.Bundles;
using Mirvane.Core;
using Mirvane.TestSupport;

namespace Mirvane.Tests.Update;

/// <summary>How far one file's download goes: its announced size, an idle server, a write that fails, the speed it reports.</summary>
[Collection(UpdateCollection.Name)]
public class FetchLimitTests
{
    [Fact]
    public void AFileDownloadStopsOneByteAfterTheAnnouncedSize()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        AssetComponentConfig.ReDownLoadCount = 1;
        new TestPackage("Main").AddFiles(2, 10_000).PublishOn(server);
        server.SetFault("Main/file00.bundle", Fault.LongBody); // a length announced beyond the file's
        server.SetFault("Main/file01.bundle", Fault.Endless);  // no length: the body goes on while it is read

        var run = CheckAndDownload.Run(env, false, "Main");
        env.RunUntil(() => server.SentBeforeClose("Main/file01.bundle") > 0);

        Assert.Equal(Messages.Notice.FileDamaged, run.Info.CancelNotice);
        foreach (string file in new[] { "file00.bundle", "file01.bundle" })
            Assert.Contains(env.Log.Messages, m => m.Text.StartsWith(Messages.Update.AttemptFailedStart)
                                                  && m.Text.Contains("limit of 10001 bytes") && m.Text.EndsWith(file));
        // The client stopped reading: what the server got out is the limit plus what the sockets buffer.
        Assert.InRange(server.SentBeforeClose("Main/file01.bundle"), 10_001, 1 << 20);
        Assert.Empty(Directory.EnumerateFiles(env.DataFolder, "*.bundle", SearchOption.AllDirectories));
    }

    [Fact]
    public void AStalledFileDownloadGivesUpAfterTheIdleTimeAndKeepsWhatArrived()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        AssetComponentConfig.ReDownLoadCount = 2;
        int idle = UpdateWebGet.IdleTimeout;
        UpdateWebGet.IdleTimeout = 1;
        try
        {
            var package = new TestPackage("Main").AddFiles(3, 20_000);
            package.PublishOn(server);
            server.SetFault("Main/file01.bundle", Fault.Stall); // half the body, then silence on an open connection

            var clock = Stopwatch.StartNew();
            var run = CheckAndDownload.Run(env, false, "Main");

            Assert.InRange(clock.Elapsed.TotalSeconds, 1.9, 20);
            Assert.Equal(Messages.Notice.Unreachable, run.Info.CancelNotice);
            Assert.Equal(2, server.Requests("Main/file01.bundle"));
            Assert.True(env.Log.Has("nothing arrived for 1 s"));
            string part = DownloadParts.PathFor(env.DataFile("Main", "file01.bundle"), VerifyHelper.GetCRC32(package.Files["file01.bundle"]));
            Assert.Equal(package.Files["file01.bundle"][..10_000], File.ReadAllBytes(part));
        }
        finally
        {
            UpdateWebGet.IdleTimeout = idle;
            server.ReleaseSlow();
        }
    }

    [Fact]
    public void AStreamedWriteThatFailsCancelsTheUpdateWithoutAnotherAttempt()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        var package = new TestPackage("Main").Add("big.bundle", TestPackage.RandomBytes(3 << 20, 4)).AddFiles(1, 100);
        package.PublishOn(server);
        // The download's temporary file is a device on which every write fails, as on a full disk.
        string target = env.DataFile("Main", "big.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.CreateSymbolicLink(DownloadParts.PathFor(target, VerifyHelper.GetCRC32(package.Files["big.bundle"])), "/dev/full");

        var run = CheckAndDownload.Run(env, false, "Main");

        Assert.Equal((1, 0), (run.Cancelled, run.Finished));
        Assert.Equal(Messages.Notice.WriteFailed, run.Info.CancelNotice);
        Assert.Equal(1, env.Log.Count(Messages.Update.FileWriteFailedStart));
        Assert.Equal(1, server.Requests("Main/big.bundle"));
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(env.DataFile("Main", "VersionLogs.txt")));
    }

    [Fact]
    public void TheSpeedSampleIsAFilesSizeOverTheTimeItsDownloadTook()
    {
        using var server = new FaultServer { TrickleGap = TimeSpan.FromMilliseconds(40) };
        using var env = new UpdateEnvironment(server.Url);
        // One download at a time: the speed shown is the average of the samples so far.
        AssetComponentConfig.MaxDownLoadCount = 1;
        const int Size = 100_000;
        new TestPackage("Main").AddFiles(2, Size).PublishOn(server);
        server.SetFault("Main/file00.bundle", Fault.Trickle); // ten pieces, each after a 40 ms pause
        server.SetFault("Main/file01.bundle", Fault.Trickle);
        var info = env.Run(AssetComponent.CheckAllBundlePackageUpdate(new() { ["Main"] = false }));
        var shown = new List<int>();
        info.DownLoadSpeedCallback += shown.Add;

        var clock = Stopwatch.StartNew();
        env.Run(AssetComponent.DownLoadUpdate(info));
        double wholeRun = clock.Elapsed.TotalSeconds;

        Assert.Equal(2, shown.Count);
        int[] samples = { shown[0], 2 * shown[1] - shown[0] };
        // No file took less than its ten pauses, or longer than the whole run.
        Assert.All(samples, s => Assert.InRange(s, Size / wholeRun, Size / 0.35));
    }
}
