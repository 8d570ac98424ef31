/*
 * Starts the in-process player against nginx over the published folder, and checks in nginx's own
 * log which files were asked for and how they were answered. One test updates twice from the same
 * server with a new version published in between; the other plants half a bundle in the data
 * folder before its only start. Each nginx is disposed when its test method ends, before the world
 * deletes the folder being served.
 */
using Mirvane.TestSupport;
using Mirvane.Update;

namespace EndToEnd.Tests;

/// <summary>The check and the downloads against nginx, a content server nobody here wrote.</summary>
[Collection(UpdateCollection.Name)]
public sealed class UpdateNginxTests : IDisposable
{
    private readonly UpdateWorld _world = new();

    public void Dispose() => _world.Dispose();

    [UpdateNginxFact]
    public void UpdatesFromNginxDownloadingOnlyWhatChanged()
    {
        var package = TestPackage.Mixed("Main", fileCount: 12, seed: 8);
        package.WriteTo(_world.Published);
        using var nginx = new UpdateNginxServer(_world.Published);

        Assert.Equal(PlayerUpdate.ExitUpdated, _world.StartPlayer(nginx.Url, checkCrc: true).ExitCode);
        package.AssertInstalledIn(_world.Data);
        var first = nginx.LoggedRequests();
        Assert.Equal(12, first.Count(p => p.EndsWith(".bundle")));
        Assert.Contains("/Main/ui/icons/icon 04.bundle", first);

        package.NextVersion("bundle00.bundle", "ui/icons/icon 09.bundle");
        package.WriteTo(_world.Published);
        Assert.Equal(PlayerUpdate.ExitUpdated, _world.StartPlayer(nginx.Url, checkCrc: false).ExitCode);
        package.AssertInstalledIn(_world.Data);
        // The log still holds the first start's requests, so their count marks where the second
        // start begins.
        var second = nginx.LoggedRequests().Skip(first.Count);
        Assert.Equal(new[] { "/Main/bundle00.bundle", "/Main/ui/icons/icon 09.bundle" }, second.Where(p => p.EndsWith(".bundle")).Order());
    }

    // A part an interrupted run left: nginx continues it (206), or sends the whole file when the
    // validator kept with the part no longer matches (If-Range, 200).
    [UpdateNginxTheory]
    [InlineData(null, 206)]
    [InlineData("\"stale\"", 200)]
    public void APartLeftByAnInterruptedRunIsContinuedOrReplaced(string? keptValidator, int status)
    {
        var package = TestPackage.Mixed("Main", fileCount: 3, seed: 5, maxSize: 200 * 1024);
        package.WriteTo(_world.Published);
        using var nginx = new UpdateNginxServer(_world.Published);
        byte[] body = package.Files["bundle01.bundle"];
        string target = Path.Combine(_world.Data, "Main", "bundle01.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The part's path depends on the target and the CRC, so it must be computed from the
        // published bytes for the update to find the part.
        string part = Mirvane.Bundles.DownloadParts.PathFor(target, Mirvane.Bundles.VerifyHelper.GetCRC32(body));
        // A true first half, so that appending the rest gives the published file.
        File.WriteAllBytes(part, body[..(body.Length / 2)]);
        // The quotes belong to the value, as in any HTTP entity tag. nginx builds its tags from
        // modification time and size, so this one cannot match.
        if (keptValidator != null) File.WriteAllText(part + ".tag", keptValidator);

        Assert.Equal(PlayerUpdate.ExitUpdated, _world.StartPlayer(nginx.Url, checkCrc: true).ExitCode);

        package.AssertInstalledIn(_world.Data);
        // Expects exactly one answer, so a continued download followed by a second, full one would
        // fail.
        Assert.Equal(new[] { status }, nginx.LoggedAnswers().Where(a => a.Path == "/Main/bundle01.bundle").Select(a => a.Status));
    }
}
