/*
 * Launches the built player as a separate process and judges it by its exit code and printed text.
 * The update test runs it twice with the same address and data folder, first with the server up
 * and then with it closed. The other tests pass options that must be refused, or ask for help.
 */
using Mirvane.TestSupport;
using Mirvane.Update;

namespace EndToEnd.Tests;

/// <summary>The built player running the update without a window, as a machine pre-loading content would.</summary>
[Collection(UpdateCollection.Name)]
public sealed class UpdatePlayerRunTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("mirvane-player-update-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a finished test into a failure.
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void QuitAfterUpdateEndsWithZeroAfterAnUpdateAndOneWhenTheServerIsGone()
    {
        string published = Path.Combine(_temp, "published"), data = Path.Combine(_temp, "data");
        var package = TestPackage.Mixed("Main", fileCount: 8, seed: 5);
        package.WriteTo(published);

        // Declared outside the using block because the second run needs the same address after the
        // server is disposed.
        string url;
        using (var server = ContentServer.StartAsync(published).GetAwaiter().GetResult())
        {
            url = server.Url.ToString();
            var run = PlayerProcess.RunPlayer(new[] { "--headless", "--quit-after-update", "--server", url, "--data-dir", data });
            // The message carries the player's output, without which a wrong exit code from
            // another process would be hard to explain.
            Assert.True(run.ExitCode == PlayerUpdate.ExitUpdated, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        }
        package.AssertInstalledIn(data);

        // The content is already installed by now, yet the run must still report failure when it
        // cannot check for a newer version.
        var offline = PlayerProcess.RunPlayer(new[] { "--headless", "--quit-after-update", "--server", url, "--data-dir", data });
        Assert.True(offline.ExitCode == PlayerUpdate.ExitUpdateFailed, $"exit {offline.ExitCode}\n{offline.Output}\n{offline.Errors}");
        // The attempts are spaced out (250 ms, then 500 ms, each at least halved by the jitter), not
        // fired back to back at a server that is down.
        var attempts = offline.Output.Split('\n')
            .Where(l => l.Contains(Mirvane.Core.Messages.Update.AttemptFailedStart.TrimEnd()))
            .Select(l => TimeSpan.ParseExact(l[1..13], @"hh\:mm\:ss\.fff", null)).ToList();
        // Three attempts have two waits between them: 250 + 500 = 750 ms, and at least half of
        // that, 375 ms, after jitter. The times come from characters 1 to 12 of each log line.
        Assert.Equal(3, attempts.Count);
        Assert.True((attempts[2] - attempts[0]).TotalMilliseconds >= 375, string.Join(", ", attempts));
    }

    [Theory]
    [InlineData("--mode", "Release", "--mode")]
    [InlineData("--server", "ftp://example.org/", "--server")]
    [InlineData("--server", "not-a-url", "--server")]
    public void BadUpdateOptionsAreRefusedWithExitCodeTwo(string option, string value, string mentioned)
    {
        // The frame limit bounds the run in case the option is accepted after all.
        var run = PlayerProcess.RunPlayer(new[] { "--headless", "--frames", "1", option, value });
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(mentioned, run.Errors);
    }

    [Fact]
    public void HelpListsTheUpdateOptions()
    {
        // Help is a success and is looked for in the normal output, whereas a refused option is
        // looked for in the error text.
        var run = PlayerProcess.RunPlayer(new[] { "--help" });
        Assert.Equal(0, run.ExitCode);
        foreach (string option in new[] { "--server", "--mode", "--quit-after-update" })
            Assert.Contains(option, run.Output);
    }
}
