/*
 * Runs updates of a package named Main from a FaultServer into an UpdateEnvironment, then compares
 * the manifests on disk with the published ones. A test first bends the server's answers or the
 * data folder, and where a run was cut short or refused, a later run must repair the result.
 * VersionLogs decides the outcome: while the local copy is absent or old an update is still due,
 * so it must not arrive ahead of the set it describes. Tests of one xUnit collection do not run in
 * parallel with each other.
 */
using Mirvane.TestSupport;
using Mirvane.Core;
using System.Text;
using Mirvane.Bundles;

namespace Mirvane.Tests.Update;

/// <summary>The four manifests of a package are replaced as one checked unit, or not at all.</summary>
[Collection(UpdateCollection.Name)]
public class ManifestSetTests
{
    private static readonly string[] s_manifests = { "FileLogs.txt", "DependLogs.txt", "GroupLogs.txt", "VersionLogs.txt" };

    /// <summary>
    /// A missing file becomes "(none)", so it differs from an empty manifest when two snapshots are
    /// compared.
    /// </summary>
    private static Dictionary<string, string> LocalManifests(UpdateEnvironment env) =>
        s_manifests.ToDictionary(m => m, m => File.Exists(env.DataFile("Main", m)) ? File.ReadAllText(env.DataFile("Main", m)) : "(none)");

    [Fact]
    public void AManifestStepCutShortIsRedoneByTheNextRunAlthoughEveryFileIsIn()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        var package = new TestPackage("Main").AddFiles(3, 500);
        package.PublishOn(server);
        // The count has to cover the retries, or a later attempt would succeed and the first run
        // would not cancel.
        server.SetFault("Main/FileLogs.txt", Fault.NotFound, times: 3); // every attempt of the first run

        var first = CheckAndDownload.Run(env, false, "Main");
        Assert.True(first.Info.Cancel);
        // Without a local VersionLogs the next run still sees an update to do, although the
        // bundles are already in place.
        Assert.Equal("(none)", LocalManifests(env)["VersionLogs.txt"]);

        // Clears the first run's bundle requests, which would otherwise make the check on
        // AllRequests below fail.
        server.ResetCounts();
        var second = CheckAndDownload.Run(env, false, "Main");

        Assert.True(second.Completed);
        Assert.DoesNotContain(server.AllRequests.Keys, k => k.EndsWith(".bundle")); // the files were in
        Assert.Equal(package.VersionLogs() + "\n", File.ReadAllText(env.DataFile("Main", "VersionLogs.txt")));
        Assert.Equal("<Assets/Main/a.txt|file00.bundle>\n", File.ReadAllText(env.DataFile("Main", "FileLogs.txt")));
        Assert.False(CheckAndDownload.Run(env, false, "Main").Info.NeedUpdate);
    }

    /// <summary>
    /// Each row pairs a manifest with content that downloads normally but is refused when checked,
    /// so the run fails on the content and not on the transfer.
    /// </summary>
    public static TheoryData<string, byte[]> BadManifests => new()
    {
        { "FileLogs.txt", new byte[] { (byte)'<', (byte)'a', 0xFF, (byte)'|', (byte)'b', (byte)'>' } }, // not UTF-8
        { "FileLogs.txt", Encoding.UTF8.GetBytes("<a|x.bundle><a|y.bundle>") },                          // a key twice
        { "GroupLogs.txt", Encoding.UTF8.GetBytes("<onlykey>") },                                          // one field
        { "DependLogs.txt", Encoding.UTF8.GetBytes("<d|../Other/x.bundle>") },                             // leaves the package
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void AManifestTheLoaderWouldRefuseCancelsAndLeavesThePreviousSetForALaterRunToRepair(string manifest, byte[] bad)
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        var package = new TestPackage("Main").AddFiles(2, 400);
        package.PublishOn(server);
        Assert.True(CheckAndDownload.Run(env, false, "Main").Completed);
        // Snapshot of the complete version 1 set, which the refused version 2 must leave
        // untouched.
        var before = LocalManifests(env);

        package.Version = 2;
        package.Change("file01.bundle", seed: 5);
        package.PublishOn(server);
        // Has to follow PublishOn, which puts a good manifest on the same path.
        server.Put("Main/" + manifest, bad);
        var broken = CheckAndDownload.Run(env, false, "Main");

        Assert.True(broken.Info.Cancel);
        Assert.Equal(Messages.Notice.ManifestBroken, broken.Info.CancelNotice);
        Assert.Equal(before, LocalManifests(env));
        // The pattern covers both .manifests.staging and .manifests.commit, so a refused set
        // leaves no working folder behind.
        Assert.Empty(Directory.EnumerateFileSystemEntries(env.DataFile("Main", ""), ".manifests*"));

        package.PublishOn(server);
        Assert.True(CheckAndDownload.Run(env, false, "Main").Completed);
        Assert.Equal(package.VersionLogs() + "\n", LocalManifests(env)["VersionLogs.txt"]);
    }

    [Fact]
    public void TheVersionLogsCommittedIsTheTextTheFilesWereCheckedAgainst()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        var package = new TestPackage("Main").AddFiles(2, 400);
        package.PublishOn(server);
        // Check and download run separately here so that the server's VersionLogs can change
        // between them; a second fetch during the download would pick up the garbage.
        var info = env.Run(AssetComponent.CheckAllBundlePackageUpdate(new() { ["Main"] = false }));
        server.Put("Main/VersionLogs.txt", Encoding.UTF8.GetBytes("garbage that is no version log"));

        env.Run(AssetComponent.DownLoadUpdate(info));

        Assert.Equal(package.VersionLogs() + "\n", File.ReadAllText(env.DataFile("Main", "VersionLogs.txt")));
    }

    [Fact]
    public void TheNextStartFinishesACommitPastItsCommitPointAndClearsWhatAnInterruptedRunLeft()
    {
        using var server = new FaultServer();
        using var env = new UpdateEnvironment(server.Url);
        var package = new TestPackage("Main").AddFiles(2, 400);
        package.PublishOn(server);
        Assert.True(CheckAndDownload.Run(env, false, "Main").Completed);

        // Killed during the renames of version 2's set: FileLogs already moved, the rest still staged;
        // plus an older staging folder and the temporary files of downloads cut short.
        package.Version = 2;
        package.PublishOn(server);
        string folder = env.DataFile("Main", "");
        // Names new.txt, unlike the published FileLogs, so the last comparison shows that this
        // local file was kept and not downloaded again.
        File.WriteAllText(Path.Combine(folder, "FileLogs.txt"), "<Assets/Main/new.txt|file00.bundle>\n");
        string commit = Directory.CreateDirectory(Path.Combine(folder, ".manifests.commit")).FullName;
        File.WriteAllText(Path.Combine(commit, "GroupLogs.txt"), "\n");
        // Version 2 changes no bundle, so moving this file into place is enough to match the
        // server.
        File.WriteAllText(Path.Combine(commit, "VersionLogs.txt"), package.VersionLogs() + "\n");
        Directory.CreateDirectory(Path.Combine(folder, ".manifests.staging"));
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        // One leftover lies in a subfolder, so clearing only the top of the package folder would
        // not pass.
        string[] parts = { Path.Combine(folder, ".file00.bundle.0a1b.part"), Path.Combine(folder, "sub", ".x.bundle.2c3d.part") };
        foreach (string part in parts) File.WriteAllBytes(part, new byte[10]);

        var run = CheckAndDownload.Run(env, false, "Main");

        Assert.False(run.Info.NeedUpdate); // the finished commit made the cache current
        Assert.Equal(package.VersionLogs() + "\n", File.ReadAllText(env.DataFile("Main", "VersionLogs.txt")));
        Assert.Equal("<Assets/Main/new.txt|file00.bundle>\n", File.ReadAllText(env.DataFile("Main", "FileLogs.txt")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder, ".manifests*"));
        Assert.All(parts, p => Assert.False(File.Exists(p)));
    }
}
