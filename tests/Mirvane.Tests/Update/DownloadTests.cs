/*
 * Runs updates against local FaultServers and checks the files on disk, the requests made, the log
 * and the notice given on a cancel. Tests that need only the outcome use CheckAndDownload.Run;
 * those that look at a state in between call CheckAllBundlePackageUpdate and DownLoadUpdate
 * themselves and pump frames with RunUntil and Settle. A cancelled update leaves its task
 * uncompleted, so a wait that may end in a cancel must also watch Cancel. Bundles are fetched
 * before the manifests are written, so a failed bundle leaves the package without a new
 * VersionLogs.
 */
using Mirvane.TestSupport;
using Mirvane.Core;
using System.Text;
using Mirvane.Bundles;

namespace Mirvane.Tests.Update;

[Collection(UpdateCollection.Name)]
public class DownloadTests
{
    /// <summary>
    /// Passes when every published file is on disk byte for byte, VersionLogs holds the published
    /// text plus a final line break, and no .part file is left anywhere in the data folder. Extra
    /// files are not looked for.
    /// </summary>
    private static void AssertPackageMatches(UpdateEnvironment env, TestPackage package)
    {
        // Package names may hold backslashes, while the data folder uses real subfolders.
        foreach (var (name, bytes) in package.Files)
            Assert.Equal(bytes, File.ReadAllBytes(env.DataFile(package.Name, name.Replace('\\', '/'))));
        Assert.Equal(package.VersionLogs() + "\n", File.ReadAllText(env.DataFile(package.Name, "VersionLogs.txt")));
        Assert.Empty(Directory.EnumerateFiles(env.DataFolder, "*.part", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Three runs on one environment, each building on the files the one before left. The outcome
    /// must be the same whether the check goes by the records or by the files' CRC.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FirstRunFetchesEverythingSecondNothingAndANewVersionOnlyItsChanges(bool checkCrc)
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        var package = new TestPackage("Main").AddFiles(10, 2000);
        package.PublishOn(server);

        var first = CheckAndDownload.Run(env, checkCrc, "Main");
        Assert.True(first.Completed);
        Assert.Equal(1, first.Finished);
        Assert.Equal(100f, first.Info.SmoothProgress);
        Assert.True(first.Info.FinishUpdate);
        // Ten files of 2000 bytes each.
        Assert.Equal(20000, first.Info.FinishUpdateSize);
        AssertPackageMatches(env, package);
        // The VersionLogs committed is the text the check verified the files by: fetched once, first.
        Assert.Equal("VersionLogs.txt", server.RequestOrder[0].Split('/')[1]);
        Assert.Equal(1, server.Requests("Main/VersionLogs.txt"));
        // The remaining manifests are requested after all the bundles, in this order.
        Assert.Equal(new[] { "FileLogs.txt", "DependLogs.txt", "GroupLogs.txt" },
            server.RequestOrder.TakeLast(3).Select(p => p.Split('/')[1]));
        Assert.Equal(1, env.Log.Count(Messages.Update.DownloadComplete));
        string[] crcLines = File.ReadAllText(env.DataFile("Main", "CRCLog.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // CRCLog has one line per downloaded file, with three fields split by '|', the file name
        // first.
        Assert.Equal(package.Files.Keys.Order(), crcLines.Select(l => l.Split('|')[0]).Order());
        Assert.All(crcLines, l => Assert.Equal(3, l.Split('|').Length));

        server.ResetCounts();
        var second = CheckAndDownload.Run(env, checkCrc, "Main");
        Assert.False(second.Info.NeedUpdate);
        // An up-to-date package costs one request: VersionLogs alone is enough to see that nothing
        // changed.
        Assert.Equal(new[] { "Main/VersionLogs.txt" }, server.AllRequests.Keys);

        package.Version = 2;
        foreach (string changed in new[] { "file01.bundle", "file04.bundle", "file09.bundle" }) package.Change(changed, seed: 77);
        package.PublishOn(server);
        // Counts are cleared before each run, so the lists below hold only that run's requests.
        server.ResetCounts();
        var third = CheckAndDownload.Run(env, checkCrc, "Main");
        Assert.True(third.Completed);
        Assert.Equal(new[] { "Main/file01.bundle", "Main/file04.bundle", "Main/file09.bundle" },
            server.AllRequests.Keys.Where(k => k.EndsWith(".bundle")).Order());
        AssertPackageMatches(env, package);
        // The version that was installed comes first, the server's second.
        Assert.Equal(new[] { 1, 2 }, third.Info.PackageToVersion["Main"]);
    }

    /// <summary>
    /// The limit here is 8. With 12 and 8 files only the first package's jobs start; with 2 and 2
    /// the first package does not fill the limit, so the second one's jobs start beside it and 4
    /// are in flight.
    /// </summary>
    [Theory]
    [InlineData(12, 8, 8)]
    [InlineData(3, 0, 3)]   // fewer files than the limit: all start at once
    [InlineData(2, 2, 4)]
    public void AtMostMaxDownLoadCountRequestsAreInFlightAndPackagesGoInOrder(int inA, int inB, int expectedInFlight)
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        var a = new TestPackage("A").AddFiles(inA, 4000);
        var b = new TestPackage("B").AddFiles(inB, 4000, seed: 2);
        a.PublishOn(server);
        b.PublishOn(server);
        int Bundles() => server.RequestOrder.Count(p => p.EndsWith(".bundle"));
        // Every answer is held, so nothing that starts goes unseen: at the start and after each
        // finished job, exactly the limit (or what is left) is in flight.
        server.HoldBundles();
        var info = env.Run(AssetComponent.CheckAllBundlePackageUpdate(
            (inB > 0 ? new[] { "A", "B" } : new[] { "A" }).ToDictionary(p => p, _ => false)));
        var downloads = AssetComponent.DownLoadUpdate(info);
        env.RunUntil(() => server.InFlight >= expectedInFlight);
        // The extra frames give a request beyond the limit the chance to show up before the exact
        // count is checked.
        env.Settle();
        Assert.Equal(expectedInFlight, server.InFlight);
        Assert.Equal(expectedInFlight, Bundles());
        // The first jobs are all of the first package (requests of jobs started close together may
        // arrive in either order, so only what the queues decide is checked).
        if (inA >= 8) Assert.All(server.RequestOrder.Where(p => p.EndsWith(".bundle")), p => Assert.StartsWith("A/", p));
        // Each round lets one answer go and expects one new request in its place. For 12 and 8
        // files there are three rounds, reaching 9, 10 and 11 requests; for 3 and 0 the condition
        // 3 + 1 <= 3 fails at once, as nothing is left to start.
        for (int finished = 1; expectedInFlight + finished <= inA + inB && finished <= 3; finished++)
        {
            server.ReleaseOne();
            env.RunUntil(() => Bundles() >= expectedInFlight + finished);
            env.Settle();
            Assert.Equal(expectedInFlight, server.InFlight);
            Assert.Equal(expectedInFlight + finished, Bundles());
        }
        server.ReleaseBundles();
        env.RunUntil(() => downloads.IsCompleted);

        // The peak over the whole run, including the part after the release when answers are no
        // longer held.
        Assert.Equal(expectedInFlight, server.MaxInFlight);
        var bundles = server.RequestOrder.Where(p => p.EndsWith(".bundle")).ToList();
        Assert.Equal(inA + inB, bundles.Count);
        Assert.Equal(inB, bundles.Count(p => p.StartsWith("B/")));
        AssertPackageMatches(env, a);
        if (inB > 0) AssertPackageMatches(env, b);
    }

    [Fact]
    public void BackslashNamesBecomeFoldersAndEscapedUrlSegments()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        // Files of many streamed pieces, one of them not a whole number of pieces, are written whole.
        var package = new TestPackage("Main")
            .Add("ui\\icons\\a b.bundle", TestPackage.RandomBytes(300, 1))
            .Add("at.bundle", TestPackage.RandomBytes(0x200000, 2))
            .Add("over.bundle", TestPackage.RandomBytes(0x200000 + 1, 3));
        package.PublishOn(server);

        var run = CheckAndDownload.Run(env, false, "Main");

        Assert.True(run.Completed);
        // The backslashes arrive as path separators and the space survives the escaping, so the
        // server finds the file under its plain name.
        Assert.Equal(1, server.Requests("Main/ui/icons/a b.bundle"));
        AssertPackageMatches(env, package);

        // The record-based check finds the copy where the download put it.
        server.ResetCounts();
        Assert.False(CheckAndDownload.Run(env, false, "Main").Info.NeedUpdate);
    }

    /// <summary>
    /// The package's own files are downloaded as usual, which the final comparison proves, but
    /// FileLogs is neither requested nor written.
    /// </summary>
    [Fact]
    public void AnOriginPackageGetsOnlyItsVersionLogsRefreshed()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        var package = new TestPackage("Raw", kind: "origin").AddFiles(2, 50);
        package.PublishOn(server);

        var run = CheckAndDownload.Run(env, false, "Raw");

        Assert.True(run.Completed);
        Assert.Equal(0, server.Requests("Raw/FileLogs.txt"));
        Assert.False(File.Exists(env.DataFile("Raw", "FileLogs.txt")));
        AssertPackageMatches(env, package);
    }

    /// <summary>
    /// All manifests of all packages must be in hand before the first is written. Package A fails
    /// here, so neither A nor B may have any manifest on disk afterwards, even those of A that
    /// could be fetched.
    /// </summary>
    [Theory]
    [InlineData("FileLogs.txt")]
    [InlineData("DependLogs.txt")]
    [InlineData("GroupLogs.txt")]
    [InlineData("VersionLogs.txt")] // fetched last, for an info that carries no checked VersionLogs text
    public void AManifestThatCannotBeFetchedCancelsBeforeAnyManifestIsWritten(string failing)
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        new TestPackage("A").AddFiles(2, 50).PublishOn(server);
        new TestPackage("B").AddFiles(2, 50, seed: 5).PublishOn(server);
        var info = env.Run(AssetComponent.CheckAllBundlePackageUpdate(new() { ["A"] = false, ["B"] = false }));
        // Normally the text read by the check is reused and never requested again. Clearing it
        // forces a fetch, which is the only way this case can fail.
        if (failing == "VersionLogs.txt") info.PackageRemoteVersionLog.Clear();
        // The manifests after the failing one are there to be fetched.
        server.SetFault("A/" + failing, Fault.NotFound);
        int cancelled = 0, finished = 0;
        info.ErrorCancelCallback += () => cancelled++;
        info.DownLoadFinishCallback += () => finished++;

        var downloads = AssetComponent.DownLoadUpdate(info);
        // The task does not complete after a cancel, so waiting for it alone would not end.
        env.RunUntil(() => info.Cancel || downloads.IsCompleted);
        env.Settle();

        Assert.False(downloads.IsCompleted);
        // The cancel is reported once, though two packages are affected, and the finish callback
        // stays silent.
        Assert.Equal((1, 0), (cancelled, finished));
        Assert.Equal(Messages.Notice.FileMissing, info.CancelNotice);
        Assert.Equal(1, env.Log.Count(Messages.Update.ManifestFetchFailed("A")));
        Assert.Equal(0, env.Log.Count(Messages.Update.DownloadComplete));
        foreach (string manifest in ManifestSet.Order)
        {
            Assert.False(File.Exists(env.DataFile("A", manifest)), manifest);
            Assert.False(File.Exists(env.DataFile("B", manifest)), "B/" + manifest);
        }
        // The update stops at A's failure, before it asks for B's manifests.
        Assert.Equal(0, server.Requests("B/FileLogs.txt"));
    }

    /// <summary>
    /// The bundles download without trouble here; only the step that moves the manifests into place
    /// fails.
    /// </summary>
    [Fact]
    public void AManifestThatCannotBeWrittenCancelsAndKeepsThePreviousSet()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        var package = new TestPackage("Main").AddFiles(2, 50);
        package.PublishOn(server);
        Assert.True(CheckAndDownload.Run(env, false, "Main").Completed);
        package.NextVersion("file01.bundle");
        package.PublishOn(server);
        string previous = File.ReadAllText(env.DataFile("Main", "VersionLogs.txt"));
        // A folder where the first manifest goes: moving it into place fails, whoever runs the test.
        File.Delete(env.DataFile("Main", "FileLogs.txt"));
        Directory.CreateDirectory(env.DataFile("Main", "FileLogs.txt"));

        var run = CheckAndDownload.Run(env, false, "Main");

        Assert.False(run.Completed);
        Assert.Equal((1, 0), (run.Cancelled, run.Finished));
        Assert.Equal(Messages.Notice.WriteFailed, run.Info.CancelNotice);
        Assert.True(env.Log.Has(Messages.Update.ManifestWriteFailed(Path.Combine(env.DataFolder, "Main"), "")));
        // The old VersionLogs must survive, because the next check compares it with the server's.
        // Had the new one been written, the package would count as up to date while its other
        // manifests were stale.
        Assert.Equal(previous, File.ReadAllText(env.DataFile("Main", "VersionLogs.txt")));

        // Once the folder is gone, the next start finishes the job.
        Directory.Delete(env.DataFile("Main", "FileLogs.txt"));
        Assert.True(CheckAndDownload.Run(env, false, "Main").Completed);
        package.AssertInstalledIn(env.DataFolder);
    }

    [Fact]
    public void AnEngineResetForgetsTheDownloadsItCutOff()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        new TestPackage("Main").AddFiles(3, 3000).PublishOn(server);
        server.HoldBundles();
        var info = env.Run(AssetComponent.CheckAllBundlePackageUpdate(new() { ["Main"] = false }));
        // Nobody awaits this task, since the reset below cuts it off before it can end.
        AssetComponent.DownLoadUpdate(info).Forget();
        // All three bundles are held at the server, so the count read next cannot change in the
        // meantime.
        env.RunUntil(() => server.InFlight == 3);
        Assert.Equal(3, BundleDiagnostics.DownloadsInFlight().Count);

        // The reset drops the jobs' continuations: the overlay must not show them in flight for good.
        Hearth.Player.Engine.Reset();
        server.ReleaseBundles();
        Assert.Empty(BundleDiagnostics.DownloadsInFlight());
    }

    /// <summary>
    /// With a limit of 4, file00 to file03 start together. file00 fails and cancels the update
    /// while the other three are still held, so their answers arrive in a run that is already over.
    /// </summary>
    [Fact]
    public void JobsThatEndAfterACancelWriteNothingRecordNothingAndStartNothing()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        AssetComponentConfig.MaxDownLoadCount = 4;
        new TestPackage("Main").AddFiles(10, 3000).PublishOn(server);
        server.SetFault("Main/file00.bundle", Fault.NotFound);
        server.HoldBundles();
        var info = env.Run(AssetComponent.CheckAllBundlePackageUpdate(new() { ["Main"] = false }));
        int cancelled = 0;
        info.ErrorCancelCallback += () => cancelled++;

        var downloads = AssetComponent.DownLoadUpdate(info);
        env.RunUntil(() => info.Cancel);
        // The three healthy jobs still wait for their answers; they arrive after the cancel.
        Assert.Equal(3, server.InFlight);
        server.ReleaseBundles();
        env.RunUntil(() => server.InFlight == 0);
        // Frames must go on after the answers have arrived, otherwise the late jobs would not get
        // to run and the checks below would pass for the wrong reason.
        env.Settle();

        Assert.Equal(1, cancelled);
        Assert.False(downloads.IsCompleted);
        // file04 and later are absent: no job that ended after the cancel pulled another from the
        // queue.
        Assert.Equal(new[] { "Main/file00.bundle", "Main/file01.bundle", "Main/file02.bundle", "Main/file03.bundle" },
            server.AllRequests.Keys.Where(k => k.EndsWith(".bundle")).Order());
        Assert.Equal(0, info.FinishDownLoadBundleCount);
        Assert.Equal(0, info.FinishUpdateSize);
        Assert.Empty(Directory.EnumerateFiles(env.DataFolder, "*.bundle", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(env.DataFolder, "*.part", SearchOption.AllDirectories));
        // The log exists but records no file, so the next run will fetch the three late ones
        // again.
        Assert.Equal("\n", File.ReadAllText(env.DataFile("Main", "CRCLog.txt")));
    }

    // The fault and what the "Notice" dialog then says: a server that answered is not "unreachable".
    public static TheoryData<Fault, string> FileFaults => new()
    {
        { Fault.NotFound, Messages.Notice.FileMissing },
        { Fault.CutOff, Messages.Notice.Unreachable },
        { Fault.WrongBody, Messages.Notice.FileDamaged },
        { Fault.LongBody, Messages.Notice.FileDamaged },
    };

    /// <summary>
    /// One file of six fails on every attempt, the update cancels with the notice that fits the
    /// fault, and a second run against the healthy server has to finish the job without repeating
    /// recorded work.
    /// </summary>
    [Theory]
    [MemberData(nameof(FileFaults))]
    public void AFileThatCannotBeFetchedCancelsAndAHealthyServerLaterCompletes(Fault fault, string notice)
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        var package = new TestPackage("Main").AddFiles(6, 30_000);
        package.PublishOn(server);
        server.SetFault("Main/file03.bundle", fault);

        var run = CheckAndDownload.Run(env, false, "Main");

        Assert.False(run.Completed);
        Assert.Equal(1, run.Cancelled);
        Assert.Equal(notice, run.Info.CancelNotice);
        Assert.Equal(0, run.Finished);
        // Three attempts are made before the file is given up, each with its own log line and a
        // single FetchFailed line after them.
        Assert.Equal(3, server.Requests("Main/file03.bundle"));
        Assert.Equal(3, env.Log.Messages.Count(l => l.Text.StartsWith(Messages.Update.AttemptFailedStart) && l.Text.EndsWith("Main/file03.bundle")));
        Assert.Equal(1, env.Log.Count(Messages.Update.FetchFailed(server.Url + "Main/file03.bundle")));
        Assert.False(File.Exists(env.DataFile("Main", "file03.bundle")));
        Assert.False(File.Exists(env.DataFile("Main", "VersionLogs.txt")));
        // A transfer cut short keeps what arrived for the next run to continue; no other fault leaves a part.
        var parts = Directory.EnumerateFiles(env.DataFolder, "*.part", SearchOption.AllDirectories).ToList();
        // The cut comes halfway: of 30,000 bytes the first 15,000 are in the one part that
        // remains.
        if (fault == Fault.CutOff)
            Assert.Equal(package.Files["file03.bundle"][..15_000], File.ReadAllBytes(Assert.Single(parts)));
        else
            Assert.Empty(parts);
        Assert.Empty(run.Info.PackageCRCFile);
        // How many of the healthy files finished before the cancel depends on timing; whatever the
        // CRC log recorded must not be fetched again.
        var crcLog = env.DataFile("Main", "CRCLog.txt");
        int recorded = File.Exists(crcLog) ? File.ReadAllText(crcLog).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length : 0;
        // Five at most, since the sixth file is the one that fails.
        Assert.InRange(recorded, 0, 5);

        server.SetFault("Main/file03.bundle", Fault.None);
        server.ResetCounts();
        var again = CheckAndDownload.Run(env, false, "Main");
        Assert.True(again.Completed);
        AssertPackageMatches(env, package);
        // If 4 files were recorded before the cancel, 2 are requested now. A bundle that is only
        // resumed still counts as a request.
        Assert.Equal(6 - recorded, server.AllRequests.Keys.Count(k => k.EndsWith(".bundle")));
    }

    [Fact]
    public void ASlowServerIsWaitedFor()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        var package = new TestPackage("Main").AddFiles(4, 1000);
        package.PublishOn(server);
        server.SetFault("Main/file02.bundle", Fault.Slow);

        var info = env.Run(AssetComponent.CheckAllBundlePackageUpdate(new() { ["Main"] = false }));
        var downloads = AssetComponent.DownLoadUpdate(info);
        // Waits for the three files that are answered, leaving only the slow one open.
        env.RunUntil(() => info.FinishDownLoadBundleCount == 3);
        env.Settle();
        Assert.False(downloads.IsCompleted);
        // Three of four equal files are done, so the progress shown may climb to 75 but not past
        // it.
        Assert.InRange(info.SmoothProgress, 1f, 75f);

        server.ReleaseSlow();
        env.RunUntil(() => downloads.IsCompleted);
        AssertPackageMatches(env, package);
    }

    [Fact]
    public void WhatFailsOnOneServerIsFetchedFromTheNextInTheList()
    {
        using var primary = new FaultServer();
        using var fallback = new FaultServer();
        using var env = new UpdateEnvironment(primary.Url);
        var package = new TestPackage("Main").AddFiles(6, 2000);
        package.PublishOn(primary);
        package.PublishOn(fallback);
        primary.SetFault("Main/file03.bundle", Fault.WrongBody);
        primary.SetFault("Main/GroupLogs.txt", Fault.NotFound);
        // Set before the run, since this list is where the update looks once the first server's
        // attempts are used up.
        AssetComponentConfig.FallbackBundleServerUrls = [fallback.Url];

        var run = CheckAndDownload.Run(env, false, "Main");

        Assert.True(run.Completed);
        AssertPackageMatches(env, package);
        // The first server gets its full three attempts before the next one is asked.
        Assert.Equal(3, primary.Requests("Main/file03.bundle"));
        // Only the two failed files are taken from the second server. Ordinal order puts the
        // capital G before the small f.
        Assert.Equal(new[] { "Main/GroupLogs.txt", "Main/file03.bundle" }, fallback.AllRequests.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AServerStoppedMidRunCancelsAndAnotherServerFinishesTheJob()
    {
        var package = new TestPackage("Main").AddFiles(16, 5000);
        using var first = new FaultServer();
        package.PublishOn(first);
        using var env = new UpdateEnvironment(first.Url);
        first.StopAfter(6); // the check's VersionLogs and five files
        // One job at a time: the five answered files are done before the sixth request fails. With
        // several in flight, a failure could cancel the run before any answered file was recorded.
        AssetComponentConfig.MaxDownLoadCount = 1;

        var run = CheckAndDownload.Run(env, false, "Main");

        Assert.False(run.Completed);
        Assert.Equal(1, run.Cancelled);
        Assert.True(env.Log.Has(Messages.Update.FetchFailedStart));
        Assert.False(File.Exists(env.DataFile("Main", "VersionLogs.txt")));
        int written = File.ReadAllText(env.DataFile("Main", "CRCLog.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
        // The sixth request was refused, so exactly the five answered files are recorded.
        Assert.Equal(5, written);

        using var second = new FaultServer();
        package.PublishOn(second);
        AssetComponentConfig.BundleServerUrl = second.Url;
        var again = CheckAndDownload.Run(env, false, "Main");
        Assert.True(again.Completed);
        AssertPackageMatches(env, package);
        // 16 files less the 5 recorded leaves 11 requests. The records are kept by file and not by
        // server, so changing the address does not lose them.
        Assert.Equal(16 - written, second.AllRequests.Keys.Count(k => k.EndsWith(".bundle")));
    }

    /// <summary>
    /// Each name is refused as it stands in the manifest, with either kind of slash. The last two
    /// would end up inside the package folder once resolved, so comparing resolved paths would not
    /// be enough to refuse them.
    /// </summary>
    [Theory]
    [InlineData("../evil.bin")]
    [InlineData("..\\evil.bin")]
    [InlineData("../Main2/evil.bin")]
    [InlineData("/tmp/evil.bin")]
    [InlineData("../Main/evil.bin")]   // climbs out and back in: the loader refuses it, so the update does
    [InlineData("a/../evil.bin")]
    public void AManifestNamingAFileOutsideThePackageWritesNothingThere(string name)
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        var package = new TestPackage("Main").AddFiles(2, 100).Add(name, Encoding.ASCII.GetBytes("evil"));
        package.PublishOn(server);
        // The server really offers the file at the places a resolved address would lead to, so a
        // request that slipped through would succeed and be seen below.
        server.Put("evil.bin", Encoding.ASCII.GetBytes("evil"));
        server.Put("Main2/evil.bin", Encoding.ASCII.GetBytes("evil"));

        // Both kinds of check have to end in the refusal; the second run starts from what the
        // first left behind.
        foreach (bool checkCrc in new[] { false, true })
        {
            var run = CheckAndDownload.Run(env, checkCrc, "Main");
            Assert.False(run.Completed);
            Assert.Equal(1, run.Cancelled);
            Assert.Equal(Messages.Notice.NameRefused, run.Info.CancelNotice);
        }

        Assert.True(env.Log.Has(Messages.Update.NameRefusedStart + name));
        // The search starts at env.Root rather than the data folder, so that a file which climbed
        // out of the package is found too.
        Assert.Empty(Directory.EnumerateFiles(env.Root, "evil.bin", SearchOption.AllDirectories));
        // The content is compared because a file of that name may already exist on the machine for
        // other reasons.
        Assert.False(File.Exists("/tmp/evil.bin") && File.ReadAllText("/tmp/evil.bin") == "evil");
        Assert.Equal(0, server.Requests("evil.bin") + server.Requests("Main2/evil.bin"));
        Assert.False(File.Exists(env.DataFile("Main", "VersionLogs.txt")));
    }

    [Fact]
    public void AFileThatCannotBeWrittenCancelsTheUpdate()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        var package = new TestPackage("Main").AddFiles(3, 100);
        package.PublishOn(server);
        // A folder where the file must go: the move into place fails, whoever runs the test.
        Directory.CreateDirectory(Path.Combine(env.DataFolder, "Main", "file01.bundle"));

        var run = CheckAndDownload.Run(env, false, "Main");

        Assert.False(run.Completed);
        Assert.Equal(1, run.Cancelled);
        Assert.True(env.Log.Has(Messages.Update.FileWriteFailedStart));
        Assert.Equal(Messages.Notice.WriteFailed, run.Info.CancelNotice);
        // The download itself succeeded, so its .part file must be removed when the move fails.
        Assert.Empty(Directory.EnumerateFiles(env.DataFolder, "*.part", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The address has no listener, so any attempt to download would show. The task is complete as
    /// soon as it is returned, without a frame being pumped.
    /// </summary>
    [Fact]
    public void OutsideBuildModeDownloadsDoNothing()
    {
        using var env = new UpdateEnvironment("http://127.0.0.1:1/");
        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Local;
        var task = AssetComponent.DownLoadUpdate(new UpdateBundleDataInfo());
        Assert.True(task.IsCompleted);
        Assert.True(env.Log.Has(Messages.Update.NotBuildNoDownload));
    }
}
