/*
 * Runs the update in this process against a content server over a published folder, and compares
 * both the installed files and the requested paths with what the package holds. Each test
 * publishes a package, starts a server and then starts the player more than once on the same data
 * folder, so a later start builds on what an earlier one installed. The record of requests grows
 * across starts, so it is cleared before each later start whose requests are compared.
 */
using Mirvane.TestSupport;
using Mirvane.Core;
using Mirvane.Update;

namespace EndToEnd.Tests;

[Collection(UpdateCollection.Name)]
public sealed class UpdateEndToEndTests : IDisposable
{
    private readonly UpdateWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task FirstStartDownloadsAllSecondNothingAndANewVersionExactlyItsChanges(bool checkCrc)
    {
        var package = TestPackage.Mixed("Main", fileCount: 15);
        package.WriteTo(_world.Published);
        await using var server = _world.StartServer();
        string url = server.Url.ToString();

        var (exit, status, version) = _world.StartPlayer(url, checkCrc);
        Assert.Equal(PlayerUpdate.ExitUpdated, exit);
        Assert.Equal(Messages.Screen.DownloadComplete, status.text);
        Assert.EndsWith("res1", version.text);
        package.AssertInstalledIn(_world.Data);
        Assert.Equal(15, _world.Requests.Count(p => p.EndsWith(".bundle")));
        // The expected path has a plain space, so requests must be recorded in decoded form.
        Assert.Contains("/Main/ui/icons/icon 04.bundle", _world.Requests);

        _world.ClearRequests();
        var (secondExit, secondStatus, _) = _world.StartPlayer(url, checkCrc);
        Assert.Equal(PlayerUpdate.ExitUpdated, secondExit);
        Assert.Equal(Messages.Screen.UpToDate, secondStatus.text); // nothing was downloaded, so nothing claims a download
        // Compares the whole sequence: a repeated request or one for any other file fails here
        // too.
        Assert.Equal(new[] { "/Main/VersionLogs.txt" }, _world.Requests);

        string[] changed = { "bundle01.bundle", "bundle07.bundle", "ui/icons/icon 09.bundle" };
        package.NextVersion(changed);
        package.WriteTo(_world.Published);
        _world.ClearRequests();
        var (again, _, newVersion) = _world.StartPlayer(url, checkCrc);
        Assert.Equal(PlayerUpdate.ExitUpdated, again);
        Assert.EndsWith("res2", newVersion.text);
        // Sorting both sides leaves the download order open, while a missing, extra or repeated
        // bundle still fails.
        Assert.Equal(changed.Select(c => "/Main/" + c).Order(), _world.Requests.Where(p => p.EndsWith(".bundle")).Order());
        package.AssertInstalledIn(_world.Data);
    }

    [Fact]
    public async Task AnUnreachableServerEndsTheRunWithExitCodeOneAndAHealthyOneLaterCompletes()
    {
        var package = TestPackage.Mixed("Main", fileCount: 6, seed: 3);
        package.WriteTo(_world.Published);
        // Starting a server and disposing it gives a well-formed address at which it no longer
        // answers.
        var gone = _world.StartServer();
        string deadUrl = gone.Url.ToString();
        await gone.DisposeAsync();

        Assert.Equal(PlayerUpdate.ExitUpdateFailed, _world.StartPlayer(deadUrl, checkCrc: true).ExitCode);

        await using var server = _world.StartServer();
        Assert.Equal(PlayerUpdate.ExitUpdated, _world.StartPlayer(server.Url.ToString(), checkCrc: true).ExitCode);
        package.AssertInstalledIn(_world.Data);
    }
}
