/*
 * Tests how PlayerUpdate reads its options: the load mode given as text, the server address, and
 * the content folder it serves itself when no address is given. The last test makes real HTTP
 * requests against a temporary folder, first while the update object is alive and then after its
 * disposal.
 */
using Mirvane.Bundles;
using Mirvane.Update;

namespace Mirvane.Tests.Update;

[Collection(UpdateCollection.Name)]
public class PlayerUpdateTests
{
    [Theory]
    [InlineData("Build", true, AssetLoadMode.Build)]
    [InlineData("local", true, AssetLoadMode.Local)]
    [InlineData("DEVELOP", true, AssetLoadMode.Develop)]
    [InlineData("2", false, AssetLoadMode.Develop)]
    [InlineData("Release", false, AssetLoadMode.Develop)]
    [InlineData("", false, AssetLoadMode.Develop)]
    public void ModesAreReadByName(string text, bool ok, AssetLoadMode expected)
    {
        Assert.Equal(ok, PlayerUpdate.TryParseMode(text, out var mode));
        // The expected mode counts only for accepted text; in the refused rows it is a filler.
        if (ok) Assert.Equal(expected, mode);
    }

    [Theory]
    [InlineData("ftp://example.org/")]
    [InlineData("not a url")]
    [InlineData("/local/path")]
    public void AServerThatIsNotAnHttpUrlIsRefused(string url)
    {
        Assert.Throws<ArgumentException>(() => PlayerUpdate.Start(new PlayerUpdateOptions { ServerUrl = url }));
    }

    [Fact]
    public async Task WithoutAServerTheBuildModeServesThePublishedFolderAndStopsItAfter()
    {
        string root = Path.Combine(Path.GetTempPath(), "mirvane-player-update-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Main"));
        File.WriteAllText(Path.Combine(root, "Main", "VersionLogs.txt"), "t|3|False\n");
        try
        {
            // Declared outside the using block so that the same address can be tried again once
            // the server is gone.
            string url;
            using (var update = PlayerUpdate.Start(new PlayerUpdateOptions { ContentRoot = root }))
            {
                Assert.NotNull(update.EmbeddedServer);
                url = update.ServerUrl;
                Assert.StartsWith("http://127.0.0.1:", url);
                using var client = new HttpClient();
                Assert.Equal("t|3|False\n", await client.GetStringAsync(url + "Main/VersionLogs.txt"));
            }
            // A new client has no pooled connection to reuse, so the request must connect afresh
            // and fails.
            using var after = new HttpClient();
            await Assert.ThrowsAsync<HttpRequestException>(() => after.GetStringAsync(url + "Main/VersionLogs.txt"));

            using var given = PlayerUpdate.Start(new PlayerUpdateOptions { ServerUrl = "http://10.0.0.1:7888/DLC", ContentRoot = root });
            Assert.Null(given.EmbeddedServer);
            // A given address wins over ContentRoot, and it gains the closing slash that lets
            // callers append "Main/VersionLogs.txt" directly.
            Assert.Equal("http://10.0.0.1:7888/DLC/", given.ServerUrl);
            Assert.Throws<DirectoryNotFoundException>(() => PlayerUpdate.Start(new PlayerUpdateOptions { ContentRoot = Path.Combine(root, "none") }));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
