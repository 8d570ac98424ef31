/*
 * Runs ContentServer over a small published folder and fetches from it with a real HttpClient,
 * then checks the serve verb that takes its options from the command line. The constructor lays
 * out the served folder plus one file just outside it, and Dispose removes both. The server tests
 * cover file contents, paths that lead out of the folder and the choice of port. The verb tests
 * tell apart options it refuses by throwing and a folder it reports through its exit code.
 */
using System.Net;
using System.Net.Sockets;
using Mirvane.Tools;
using Mirvane.Update;

namespace Mirvane.Tests.Update;

public sealed class ContentServerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "mirvane-serve-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The space in "a b.bundle" makes the URL need escaping. The outside file sits next to the
    /// root and carries the root's unique name, so parallel runs do not collide.
    /// </summary>
    public ContentServerTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Main", "ui"));
        File.WriteAllBytes(Path.Combine(_root, "Main", "ui", "a b.bundle"), new byte[] { 1, 2, 3 });
        File.WriteAllText(Path.Combine(_root, "Main", "VersionLogs.txt"), "t|1|False\n");
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "outside-" + Path.GetFileName(_root) + ".txt"), "secret");
    }

    public void Dispose()
    {
        Directory.Delete(_root, true);
        File.Delete(Path.Combine(Path.GetDirectoryName(_root)!, "outside-" + Path.GetFileName(_root) + ".txt"));
    }

    [Fact]
    public async Task ServesThePublishedFilesOnLoopbackAndNothingElse()
    {
        await using var server = await ContentServer.StartAsync(_root);
        var seen = new List<string>();
        // The event can fire on a server thread while the test thread reads the list, hence the
        // lock on both sides.
        server.RequestReceived += p => { lock (seen) seen.Add(p); };
        using var client = new HttpClient();

        Assert.Equal("127.0.0.1", server.Url.Host);
        Assert.NotEqual(0, server.Url.Port);
        Assert.Equal(new byte[] { 1, 2, 3 }, await client.GetByteArrayAsync(server.Url + "Main/ui/a%20b.bundle"));
        var manifest = await client.GetAsync(server.PackageUrl("Main") + "VersionLogs.txt");
        Assert.Equal("t|1|False\n", await manifest.Content.ReadAsStringAsync());

        // One path is simply missing; the other two aim at the file beside the root, which does
        // exist. HttpClient's Uri resolves the plain "../" before sending, so the server is asked
        // for that name at its root.
        foreach (string path in new[] { "Main/missing.bundle", "../outside-" + Path.GetFileName(_root) + ".txt", "Main/%2e%2e/%2e%2e/outside-" + Path.GetFileName(_root) + ".txt" })
        {
            var response = await client.GetAsync(server.Url + path);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
        // The event reports the decoded path with a leading slash: %20 arrives here as a space.
        lock (seen) Assert.Contains("/Main/ui/a b.bundle", seen);
    }

    [Fact]
    public async Task AGivenPortIsUsedAndABusyOneIsAnError()
    {
        await using var first = await ContentServer.StartAsync(_root);
        // The first server still holds the port. ThrowsAny also accepts types derived from
        // IOException, unlike the exact match on the next line.
        await Assert.ThrowsAnyAsync<IOException>(() => ContentServer.StartAsync(_root, first.Url.Port));
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ContentServer.StartAsync(Path.Combine(_root, "nope")));
    }

    /// <summary>
    /// The root given with these options exists, so only the option can cause the refusal: a port
    /// that is no number, one above 65535, and an unknown name.
    /// </summary>
    [Theory]
    [InlineData("--port", "x")]
    [InlineData("--port", "70000")]
    [InlineData("--bogus", "1")]
    public void TheServeVerbRefusesBadOptions(string name, string value)
    {
        Assert.Throws<ToolUsageException>(() => new ServeVerb().Run(new[] { "--root", _root, name, value }));
    }

    [Fact]
    public void TheServeVerbNeedsAnExistingFolder()
    {
        // Leaving out --root is a usage error and throws, while naming a folder that does not
        // exist returns 1.
        Assert.Throws<ToolUsageException>(() => new ServeVerb().Run(Array.Empty<string>()));
        Assert.Equal(1, new ServeVerb().Run(new[] { "--root", Path.Combine(_root, "nope") }));
        Assert.Contains("--root DIR", new ServeVerb().Help);
    }
}
