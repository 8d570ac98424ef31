using Mirvane.TestSupport;
using System.Diagnostics;
using Mirvane.Bundles;
using Mirvane.Update;

namespace EndToEnd.Tests;

/// <summary>
/// The player killed at random moments of real updates over loopback, a new version published before
/// each start: at every kill each file under its real name is absent or one published version of
/// it, VersionLogs is one published version, and the last start completes with exactly the latest
/// set. A few kills in the normal run; MIRVANE_CRASH_KILLS=N for a campaign.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class UpdateCrashTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("mirvane-update-crash-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { }
    }

    private static int Kills =>
        int.TryParse(Environment.GetEnvironmentVariable("MIRVANE_CRASH_KILLS"), out int n) && n > 0 ? n : 4;

    [Fact]
    public void A_player_killed_during_updates_leaves_published_files_only_and_a_later_start_finishes()
    {
        string published = Path.Combine(_temp, "published"), data = Path.Combine(_temp, "data");
        var package = TestPackage.Mixed("Main", fileCount: 40, seed: 9, maxSize: 2 << 20);
        var allowed = new Dictionary<string, HashSet<uint>>();
        var versionTexts = new HashSet<string>();
        void Publish()
        {
            package.WriteTo(published);
            foreach (var (name, bytes) in package.Files)
                (allowed.TryGetValue(name, out var set) ? set : allowed[name] = new()).Add(VerifyHelper.GetCRC32(bytes));
            versionTexts.Add(package.VersionLogs() + "\n");
        }
        Publish();
        using var server = ContentServer.StartAsync(published).GetAwaiter().GetResult();
        string[] args = { WindowEnvironment.PlayerDll, "--headless", "--quit-after-update", "--server", server.Url.ToString(), "--data-dir", data };

        // The next start finds a new version: half the files change.
        void NextVersion(int kill)
        {
            package.NextVersion(package.Files.Keys.Where((_, i) => (i + kill) % 2 == 0).ToArray());
            Publish();
        }

        // Kills fall inside the time one start with a new version takes here, whatever this machine's
        // speed: a first start installs everything, a second (timed) fetches a new version.
        var install = PlayerProcess.Run("dotnet", args, null, TimeSpan.FromSeconds(90));
        Assert.True(install.ExitCode == PlayerUpdate.ExitUpdated, install.Output + install.Errors);
        NextVersion(-1);
        var clock = Stopwatch.StartNew();
        var timed = PlayerProcess.Run("dotnet", args, null, TimeSpan.FromSeconds(90));
        int startMs = (int)clock.ElapsedMilliseconds;
        Assert.True(timed.ExitCode == PlayerUpdate.ExitUpdated, timed.Output + timed.Errors);
        NextVersion(-2);

        var random = new Random(16);
        int cutShort = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            using (var player = Process.Start(new ProcessStartInfo("dotnet", args) { RedirectStandardOutput = true, RedirectStandardError = true })!)
            {
                player.OutputDataReceived += (_, _) => { };
                player.ErrorDataReceived += (_, _) => { };
                player.BeginOutputReadLine();
                player.BeginErrorReadLine();
                Thread.Sleep(random.Next(startMs * 3 / 10, startMs * 9 / 10));
                if (!player.HasExited) { player.Kill(entireProcessTree: true); cutShort++; }
                player.WaitForExit();
            }

            foreach (var name in package.Files.Keys)
            {
                string path = Path.Combine(data, "Main", name);
                if (File.Exists(path))
                    Assert.True(allowed[name].Contains(VerifyHelper.GetCRC32(File.ReadAllBytes(path))), $"kill {kill}: {name} is no published version");
            }
            string versionLogs = Path.Combine(data, "Main", "VersionLogs.txt");
            if (File.Exists(versionLogs))
                Assert.True(versionTexts.Contains(File.ReadAllText(versionLogs)), $"kill {kill}: VersionLogs is no published version");

            NextVersion(kill);
        }

        var last = PlayerProcess.Run("dotnet", args, null, TimeSpan.FromSeconds(90));
        Assert.True(last.ExitCode == PlayerUpdate.ExitUpdated, last.Output + last.Errors);
        package.AssertInstalledIn(data);
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(data, "Main"), ".manifests*"));
        Assert.True(cutShort > 0, "no start was cut short: the kills came too late to test anything");
    }
}
