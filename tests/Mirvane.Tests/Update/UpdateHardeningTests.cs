/*
 * Runs the check and the download in a temporary root with one awkward condition arranged per
 * test, and reads the outcome from the disk, the captured log and the returned info. The
 * conditions range from a link in the cache and a silent server to a file in a folder's place and
 * an oversized manifest line. Two tests touch static state that UpdateEnvironment does not
 * restore, the idle timeout and the initialized package, and therefore reset it in a finally block
 * so that it does not reach later tests.
 */
using Mirvane.TestSupport;
using Mirvane.Core;
using System.Diagnostics;
using System.Text;
using Mirvane.Bundles;

namespace Mirvane.Tests.Update;

/// <summary>Hostile caches, names, servers and data folders: what the update does with them.</summary>
[Collection(UpdateCollection.Name)]
public class UpdateHardeningTests
{
    [Fact]
    public void ALinkInTheCacheDoesNotCarryAWriteOutsideThePackageFolder()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        string elsewhere = Directory.CreateDirectory(Path.Combine(env.Root, "elsewhere")).FullName;
        Directory.CreateDirectory(env.DataFile("Main", ""));
        // The name "evil/x.bundle" looks harmless as text, with no parent step in it. Only the
        // link on the disk leads it out of the package folder, so checking the name alone would
        // not stop the write.
        Directory.CreateSymbolicLink(env.DataFile("Main", "evil"), elsewhere);
        var package = new TestPackage("Main").AddFiles(1, 100).Add("evil/x.bundle", Encoding.ASCII.GetBytes("evil"));
        package.PublishOn(server);

        var run = CheckAndDownload.Run(env, false, "Main");

        // A refused name cancels the whole update and gives a notice for it, instead of skipping
        // the one file.
        Assert.True(run.Info.Cancel);
        Assert.Equal(Messages.Notice.NameRefused, run.Info.CancelNotice);
        Assert.True(env.Log.Has(Messages.Update.NameRefusedStart + "evil/x.bundle"));
        // The linked folder must be entirely empty, which also rules out a part file or a created
        // subfolder.
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
    }

    [Fact]
    public void AStalledServerIsGivenUpOnWhileASlowOneThatKeepsSendingIsWaitedFor()
    {
        // Pieces arrive four times within the 1 s limit set below, but the whole transfer takes
        // longer than that limit. A timeout on the total time would therefore fail the slow file.
        using var server = new FaultServer { TrickleGap = TimeSpan.FromMilliseconds(250) };
        using var env = new UpdateEnvironment(server.Url);
        // A low count keeps the test short, since each try at the stalled file costs a full idle
        // timeout.
        AssetComponentConfig.ReDownLoadCount = 1;
        int idle = UpdateWebGet.IdleTimeout;
        UpdateWebGet.IdleTimeout = 1;
        try
        {
            byte[] body = TestPackage.RandomBytes(50_000, 3);
            server.Put("P/slow.bin", body);
            server.Put("P/stalled.bin", body);
            server.SetFault("P/slow.bin", Fault.Trickle);   // 2.5 s in all, never 1 s without a byte
            server.SetFault("P/stalled.bin", Fault.Stall);  // half the body, then silence

            Assert.Equal(body, env.Run(DownloadBundleHelper.DownloadDataByUrl(server.Url + "P/slow.bin")));
            var clock = Stopwatch.StartNew();
            Assert.Null(env.Run(DownloadBundleHelper.DownloadDataByUrl(server.Url + "P/stalled.bin")));
            // The lower bound shows that the timeout was really waited for, with a little room for
            // timer precision. The upper bound only has to tell giving up from hanging.
            Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 10);
            Assert.True(env.Log.Has("nothing arrived for 1 s"));
        }
        finally
        {
            UpdateWebGet.IdleTimeout = idle;
            server.ReleaseSlow();
        }
    }

    [Fact]
    public void ACheckOfACurrentCacheWritesNothingInTheDataFolder()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        new TestPackage("Main").AddFiles(3, 200).PublishOn(server);
        // Fills the cache before the watcher is switched on, so only what the later checks write
        // is recorded.
        Assert.True(CheckAndDownload.Run(env, false, "Main").Completed);
        var changes = new List<string>();
        using var watcher = new FileSystemWatcher(env.DataFolder) { IncludeSubdirectories = true };
        // Watcher events are raised on other threads, so the list is used under a lock from here
        // on.
        watcher.Created += (_, e) => { lock (changes) changes.Add("created " + e.Name); };
        watcher.Changed += (_, e) => { lock (changes) changes.Add("changed " + e.Name); };
        watcher.Renamed += (_, e) => { lock (changes) changes.Add("renamed " + e.Name); };
        watcher.EnableRaisingEvents = true;

        foreach (bool checkCrc in new[] { false, true })
        {
            // The CRC-based check needs no CRCLog.txt, and must not make one for nothing.
            if (checkCrc) File.Delete(env.DataFile("Main", "CRCLog.txt"));
            var run = CheckAndDownload.Run(env, checkCrc, "Main");
            Assert.False(run.Info.NeedUpdate);
            // No CRC log writer may be open, because merely opening one could create or touch the
            // file.
            Assert.Empty(run.Info.PackageCRCFile);
        }

        // A write of our own proves the watcher sees writes here; it must be the only one.
        File.WriteAllText(Path.Combine(env.DataFolder, "sentinel"), "");
        // Events arrive with a delay. Waiting for the sentinel gives those of earlier writes time
        // to come in before the list is judged.
        var until = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < until) { lock (changes) if (changes.Contains("created sentinel")) break; Thread.Sleep(10); }
        lock (changes)
            Assert.Equal(new[] { "created sentinel" },
                changes.Where(c => c is not ("changed Main" or "changed sentinel")).Distinct()); // "changed Main": the deletion above
    }

    [Fact]
    public void APackageFolderThatIsAFileIsOneClearFailure()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        new TestPackage("Main").AddFiles(1, 100).PublishOn(server);
        // A plain file now has the name the package folder needs, so the folder cannot be created.
        File.WriteAllText(Path.Combine(env.DataFolder, "Main"), "not a folder");

        var error = Assert.Throws<UpdateFailureException>(() => env.Run(AssetComponent.CheckAllBundlePackageUpdate(new() { ["Main"] = false })));

        // Describe splits the failure into a notice and a log message; the message has to name the
        // cause and stay on one line.
        var (notice, message) = UpdateFailures.Describe(error, "Main");
        Assert.StartsWith(Messages.Notice.PackageFolderIsFile(""), notice);
        Assert.Contains("is a file", message);
        Assert.DoesNotContain('\n', message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AHugeManifestLineIsQuotedShortInTheLog(bool checkCrc)
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        // Without a separator in it, the line cannot be read as a file entry, so whatever reports
        // it has to shorten it.
        string huge = new('x', 2_000_000);
        new TestPackage("Main").AddFiles(1, 100).PublishOn(server, new[] { huge });

        // Both outcomes are allowed, an exception or a finished run. What counts is the length of
        // the text that either one produces.
        Exception? failure = Record.Exception(() => CheckAndDownload.Run(env, checkCrc, "Main"));

        // An exception's stack trace is no outside input; its message is.
        var lines = env.Log.Messages.Select(m => m.Text).Concat(env.Log.Exceptions.Select(e => e.Message)).ToList();
        // Assert.All passes on an empty list, so this makes sure that something was logged at all.
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.True(l.Length < 2000, "a log line of " + l.Length + " characters"));
        if (failure != null) Assert.True(failure.Message.Length < 2000);
    }

    [Fact]
    public void NamesWithBackSlashesAreDownloadedIntoFoldersAndThePackageThenInitializes()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        var package = new TestPackage("Main").AddFiles(1, 100).Add("ui\\icons\\a b.bundle", TestPackage.RandomBytes(300, 4));
        package.PublishOn(server);
        try
        {
            Assert.True(CheckAndDownload.Run(env, false, "Main").Completed);
            // On systems where a backslash is an ordinary character in file names, using the name
            // unchanged would create one oddly named file. Finding it under ui/icons shows that
            // the separators were translated.
            Assert.True(File.Exists(env.DataFile("Main", "ui/icons/a b.bundle")));

            // Initialization has to resolve the same names to the same places, without taking the
            // translated paths for ones outside the folder.
            Assert.True(env.Run(AssetComponent.Initialize("Main")));
            Assert.DoesNotContain(env.Log.Errors, e => e.Contains("outside the package folder"));
        }
        finally
        {
            // Initialize leaves class-wide state behind that disposing the environment does not
            // clear.
            AssetComponent.ResetForTests();
        }
    }
}
