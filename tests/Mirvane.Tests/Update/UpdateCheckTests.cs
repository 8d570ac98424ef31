/*
 * Runs the update check against a FaultServer and examines what it decides to download, without
 * downloading anything. A test publishes a TestPackage, arranges shipped files, downloaded copies
 * and CRC records, and reads the UpdateBundleDataInfo that comes back. The flag given per package
 * chooses between the two ways of deciding: false goes by the recorded CRCs, true by the CRCs of
 * the local files. Further tests cover bad or missing server manifests, the other load modes and
 * two checks started together.
 */
using Mirvane.TestSupport;
using Mirvane.Core;
using System.Text;
using Mirvane.Bundles;

namespace Mirvane.Tests.Update;

[Collection(UpdateCollection.Name)]
public class UpdateCheckTests
{
    /// <summary>
    /// Checks one package by pumping frames until the task completes, and rethrows its failure. The
    /// returned info can still be read after DestroySelf, which the assertions rely on.
    /// </summary>
    private static UpdateBundleDataInfo Check(UpdateEnvironment env, string package, bool checkCrc)
    {
        var info = env.Run(AssetComponent.CheckAllBundlePackageUpdate(new Dictionary<string, bool> { [package] = checkCrc }));
        info.DestroySelf(); // the CRC log stays open for downloads; these tests only look
        return info;
    }

    [Fact]
    public void FirstStartSeedsTheRecordsFromTheShippedManifest()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        var published = new TestPackage("Main", version: 4).AddFiles(4, 300);
        published.PublishOn(server);
        // Shipped: file00 as published, file01 in an older form, file02/03 not shipped.
        var shipped = new TestPackage("Main", version: 2)
            .Add("file00.bundle", published.Files["file00.bundle"])
            .Add("file01.bundle", TestPackage.RandomBytes(300, 99));
        shipped.WriteTo(env.ShippedFolder);

        var info = Check(env, "Main", checkCrc: false);

        Assert.True(info.NeedUpdate);
        // file00 is left out because its shipped CRC equals the server's. file01 differs, and the
        // other two have no local copy.
        Assert.Equal(new[] { "file01.bundle", "file02.bundle", "file03.bundle" }, info.PackageNeedUpdateBundlesInfos["Main"].Keys);
        // Three files of 300 bytes each; the file that is already right does not count towards the
        // size.
        Assert.Equal(900, info.NeedUpdateSize);
        Assert.Equal(3, info.NeedDownLoadBundleCount);
        // The local version comes first, here the shipped 2, followed by the server's 4.
        Assert.Equal(new[] { 2, 4 }, info.PackageToVersion["Main"]);
        // The log file gets only a line break: the records taken from the shipped manifest are not
        // written into it.
        Assert.Equal("\n", File.ReadAllText(env.DataFile("Main", "CRCLog.txt")));
        Assert.NotEqual("", info.UpdateTime);
    }

    public static TheoryData<bool, string, bool, bool> RecordCases => new()
    {
        // CRCLog holds the server CRC, shipped copy ("same", "older", "none"), downloaded copy on disk, downloaded again
        { true, "none", false, true },   // recorded but gone from disk, not shipped
        { true, "none", true, false },
        { true, "older", false, true },  // recorded differs from shipped: skipped only with the downloaded copy
        { true, "older", true, false },
        { true, "same", false, false },  // the shipped copy is the server's
        { false, "none", true, true },   // recorded with an old CRC
        { false, "older", true, true },
    };

    /// <summary>
    /// A matching record alone is not enough to skip a file. The copy it speaks of must be there
    /// too, either downloaded or shipped with the same CRC; a record that differs from the server's
    /// leads to a download in any case.
    /// </summary>
    [Theory]
    [MemberData(nameof(RecordCases))]
    public void RecordBasedDecisionTrustsTheRecordsOnlyWithTheRightCopyAtHand(bool recordedCurrent, string shipped, bool downloadedExists, bool expectDownload)
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        var published = new TestPackage("Main").AddFiles(1, 100);
        published.PublishOn(server);
        uint serverCrc = VerifyHelper.GetCRC32(published.Files["file00.bundle"]);
        if (shipped != "none")
            new TestPackage("Main").Add("file00.bundle", shipped == "same" ? published.Files["file00.bundle"] : new byte[] { 1, 2 })
                .WriteTo(env.ShippedFolder);
        Directory.CreateDirectory(Path.Combine(env.DataFolder, "Main"));
        // Flipping the lowest bit gives a CRC that is certain to differ from the server's. The
        // empty line, the line without separators and the one with an unreadable number must be
        // passed over without failing the check or hiding the good record.
        File.WriteAllText(env.DataFile("Main", "CRCLog.txt"),
            "\nfile00.bundle|" + (recordedCurrent ? serverCrc : serverCrc ^ 1) + "|earlier\nbroken line\nx|notanumber|t\n");
        // The downloaded copy has the server's bytes in every row, yet the rows with an old record
        // still expect a download: the record decides here, not the content.
        if (downloadedExists) File.WriteAllBytes(env.DataFile("Main", "file00.bundle"), published.Files["file00.bundle"]);
        // An earlier run committed the server's manifests, so only the files are in question.
        File.WriteAllText(env.DataFile("Main", "VersionLogs.txt"), published.VersionLogs() + "\n");

        var info = Check(env, "Main", checkCrc: false);

        Assert.Equal(expectDownload, info.PackageNeedUpdateBundlesInfos["Main"].ContainsKey("file00.bundle"));
        Assert.Equal(expectDownload, info.NeedUpdate);
    }

    /// <summary>
    /// The origin kind is matched by exact case, so "Origin" falls back to Normal just as the
    /// unknown "yes" does.
    /// </summary>
    [Theory]
    [InlineData("True", UpdateBundleDataInfo.PackageType.Encrypt)]
    [InlineData("false", UpdateBundleDataInfo.PackageType.Normal)]
    [InlineData("origin", UpdateBundleDataInfo.PackageType.Origin)]
    [InlineData("Origin", UpdateBundleDataInfo.PackageType.Normal)]
    [InlineData("yes", UpdateBundleDataInfo.PackageType.Normal)]
    public void ThePackageTypeComesFromTheServerHeader(string kind, UpdateBundleDataInfo.PackageType expected)
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        new TestPackage("Main", kind: kind).PublishOn(server);

        var info = Check(env, "Main", checkCrc: false);

        Assert.Equal(expected, info.PackageToType["Main"]);
        // A header without files needs no file, only the server's manifests in place of none.
        Assert.Empty(info.PackageNeedUpdateBundlesInfos["Main"]);
        Assert.Contains("Main", info.PackageManifestsStale);
        // Check has already called this on the same info, so the call is a repeat and relies on
        // DestroySelf allowing one.
        info.DestroySelf();
    }

    [Fact]
    public void ANewerLocalVersionIsNotedAndFilesAreStillCompared()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        new TestPackage("Main", version: 5).AddFiles(2, 10).PublishOn(server);
        // This manifest has the higher version but lists no files, so both server files count as
        // missing. Stopping at the version comparison would give 0 instead of 2.
        new TestPackage("Main", version: 7).WriteTo(env.ShippedFolder);

        var info = Check(env, "Main", checkCrc: false);

        Assert.True(env.Log.Has(Messages.Update.Rollback(7, 5, "2026-12-23 08:00", "2026-12-23 08:00")));
        Assert.Equal(2, info.NeedDownLoadBundleCount);
    }

    [Fact]
    public void CrcBasedDecisionReadsEveryLocalCopyInBatchesAndFinishesOnOddLines()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        var published = new TestPackage("Main").AddFiles(11, 64);
        // 11 files + a line that cannot be read + a trailing empty line: 13 lines after the header, batches 5, 5, 3.
        published.PublishOn(server, new[] { "half|line" });
        // file00 to file03 are shipped with the right bytes, so without a downloaded copy in the
        // way they need nothing.
        var shipped = new TestPackage("Main");
        for (int i = 0; i < 4; i++) shipped.Add($"file{i:D2}.bundle", published.Files[$"file{i:D2}.bundle"]);
        shipped.WriteTo(env.ShippedFolder);
        Directory.CreateDirectory(Path.Combine(env.DataFolder, "Main"));
        File.WriteAllBytes(env.DataFile("Main", "file04.bundle"), published.Files["file04.bundle"]);   // downloaded, right
        File.WriteAllBytes(env.DataFile("Main", "file00.bundle"), new byte[] { 9 });                   // downloaded, wrong: wins over the shipped one
        // The CRC-based decision ignores the records entirely.
        File.WriteAllText(env.DataFile("Main", "CRCLog.txt"), "file05.bundle|" + VerifyHelper.GetCRC32(published.Files["file05.bundle"]) + "|t\n");

        var info = Check(env, "Main", checkCrc: true);

        // file00 is fetched because its downloaded copy is wrong, file05 to file10 because no copy
        // exists, and "half" comes from the line that cannot be read. file01 to file03 are covered
        // by the shipped copies and file04 by the downloaded one. The record for file05 does not
        // save it.
        var expected = new[] { "file00.bundle" }.Concat(Enumerable.Range(5, 6).Select(i => $"file{i:D2}.bundle")).Append("half").ToHashSet();
        Assert.Equal(expected, info.PackageNeedUpdateBundlesInfos["Main"].Keys.ToHashSet());
        // The odd lines must be counted off like the others, or the batches would never come back
        // to zero.
        Assert.Equal(0, AssetComponent._checkCount);
        Assert.True(env.Log.Has("half|line"));
    }

    /// <summary>
    /// In turn: a header without its fields, a version that is no number, a file line whose second
    /// field is no number, and the same file name listed twice.
    /// </summary>
    [Theory]
    [InlineData("no header fields\nfile|1|2\n")]
    [InlineData("t|x|False\n")]
    [InlineData("t|1|False\na.bundle|ten|5\n")]
    [InlineData("t|1|False\na.bundle|1|5\na.bundle|1|5\n")]
    public void AMalformedServerManifestFailsTheCheck(string versionLogs)
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        server.Put("Main/VersionLogs.txt", Encoding.UTF8.GetBytes(versionLogs));

        // Main is listed first, so its failure has to end the whole check before Second is
        // requested.
        var task = AssetComponent.CheckAllBundlePackageUpdate(new Dictionary<string, bool> { ["Main"] = false, ["Second"] = false });
        // ThrowsAny also accepts types derived from FormatException, which may carry more detail.
        var error = Assert.ThrowsAny<FormatException>(() => env.Run(task));

        Assert.Contains("VersionLogs.txt", error.Message);
        Assert.Equal(0, server.Requests("Second/VersionLogs.txt")); // no further package is checked
    }

    [Fact]
    public void AnUnreachablePackageIsSkippedAndTheOthersAreChecked()
    {
        // Nothing is published for Main, so the request for its manifest fails while Second's
        // succeeds.
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        new TestPackage("Second").AddFiles(1, 10).PublishOn(server);

        var info = env.Run(AssetComponent.CheckAllBundlePackageUpdate(new Dictionary<string, bool> { ["Main"] = false, ["Second"] = false }));
        info.DestroySelf();

        // The failure is reported at three levels, each once: the address, the manifest and the
        // package.
        Assert.Equal(1, env.Log.Count(Messages.Update.FetchFailed(server.Url + "Main/VersionLogs.txt")));
        Assert.Equal(1, env.Log.Count(Messages.Update.RemoteVersionLogFailed("Main")));
        Assert.Equal(1, env.Log.Count(Messages.Update.RemotePackageMissing("Main")));
        Assert.False(info.PackageToVersion.ContainsKey("Main"));
        // A skipped package must not leave an empty folder behind.
        Assert.False(Directory.Exists(Path.Combine(env.DataFolder, "Main")));
        Assert.Equal(1, info.NeedDownLoadBundleCount);
    }

    [Theory]
    [InlineData(AssetLoadMode.Local)]
    [InlineData(AssetLoadMode.Develop)]
    public void OutsideBuildModeNothingIsChecked(AssetLoadMode mode)
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        // Set after the environment is built, because its constructor switches to Build mode.
        AssetComponentConfig.AssetLoadMode = mode;

        var info = env.Run(AssetComponent.CheckAllBundlePackageUpdate(new Dictionary<string, bool> { ["Main"] = true }));

        Assert.False(info.NeedUpdate);
        Assert.Empty(server.AllRequests);
        // In Local mode the check itself points HotfixPath at the shipped folder; in Develop mode
        // the path stays as it was. The environment restores the setting on dispose.
        Assert.Equal(mode == AssetLoadMode.Local ? env.ShippedFolder : env.DataFolder, AssetComponentConfig.HotfixPath);
        Assert.Equal(mode == AssetLoadMode.Develop, env.Log.Has(Messages.Update.DevelopOutsideEditor));
    }

    [Fact]
    public void TwoChecksStartedTogetherRunOneAfterTheOther()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        new TestPackage("A").AddFiles(7, 100).PublishOn(server);
        new TestPackage("B").AddFiles(3, 100, seed: 4).PublishOn(server);

        // Both are started before any frame is pumped. They share static state such as
        // _checkCount, so the second has to wait for the first; otherwise their counts and file
        // lists could mix.
        var first = AssetComponent.CheckAllBundlePackageUpdate(new() { ["A"] = true });
        var second = AssetComponent.CheckAllBundlePackageUpdate(new() { ["B"] = true });
        var a = env.Run(first);
        var b = env.Run(second);
        a.DestroySelf();
        b.DestroySelf();

        Assert.Equal(7, a.NeedDownLoadBundleCount);
        Assert.Equal(3, b.NeedDownLoadBundleCount);
        // With each manifest requested once and in starting order, neither check was repeated or
        // overtaken.
        Assert.Equal(new[] { "A/VersionLogs.txt", "B/VersionLogs.txt" }, server.RequestOrder);
    }
}
