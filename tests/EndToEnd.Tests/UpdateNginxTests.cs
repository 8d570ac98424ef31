/*
 * Updates from nginx twice, first into an empty data folder and then after two bundles change.
 * What was downloaded is read from nginx's access log, since UpdateWorld records requests only for
 * servers it starts itself.
 */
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
        var package = new UpdateTestPackage("Main", fileCount: 12, seed: 8);
        package.PublishTo(_world.Published);
        using var nginx = new UpdateNginxServer(_world.Published);

        Assert.Equal(PlayerUpdate.ExitUpdated, _world.StartPlayer(nginx.Url, checkCrc: true).ExitCode);
        package.AssertInstalledIn(_world.Data);
        // The log keeps growing across both starts, so this count marks where the second one
        // begins.
        var first = nginx.LoggedRequests();
        Assert.Equal(12, first.Count(p => p.EndsWith(".bundle")));
        Assert.Contains("/Main/ui/icons/icon 04.bundle", first);

        package.Change("bundle00.bundle", "ui/icons/icon 09.bundle");
        package.PublishTo(_world.Published);
        // The second start turns the CRC check off; the installed bytes must match all the same.
        Assert.Equal(PlayerUpdate.ExitUpdated, _world.StartPlayer(nginx.Url, checkCrc: false).ExitCode);
        package.AssertInstalledIn(_world.Data);
        var second = nginx.LoggedRequests().Skip(first.Count);
        Assert.Equal(new[] { "/Main/bundle00.bundle", "/Main/ui/icons/icon 09.bundle" }, second.Where(p => p.EndsWith(".bundle")).Order());
    }
}
