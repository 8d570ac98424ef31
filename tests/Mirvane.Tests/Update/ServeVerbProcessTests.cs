/*
 * Runs the built tool as a separate process against a temporary folder and checks its whole life:
 * the address line it prints, a file served over HTTP, and a clean exit on SIGTERM. The test takes
 * the address from the first output line, so that line must come before any other output. The
 * constructor writes the served folder and Dispose deletes it.
 */
using System.Diagnostics;

namespace Mirvane.Tests.Update;

/// <summary>The tool's "serve" verb as a user runs it: a process that says where it serves, and serves.</summary>
public sealed class ServeVerbProcessTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "mirvane-serve-process-" + Guid.NewGuid().ToString("N"));

    public ServeVerbProcessTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Main"));
        File.WriteAllText(Path.Combine(_root, "Main", "VersionLogs.txt"), "t|4|False\n");
    }

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public async Task ServeReportsItsUrlAndServesTheFolderUntilStopped()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Mirvane.Tools.dll"), "serve", "--root", _root },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        try
        {
            // Reading asynchronously lets the wait be bounded: a process that prints nothing fails
            // the test after 30 seconds instead of hanging it.
            var firstLine = process.StandardOutput.ReadLineAsync();
            Assert.True(firstLine.Wait(TimeSpan.FromSeconds(30)), "serve printed nothing");
            string line = firstLine.Result ?? "";
            Assert.StartsWith("serving " + _root + " at http://127.0.0.1:", line);
            // The 4 is the length of " at ", so the slice starts at "http".
            string url = line[(line.IndexOf(" at ", StringComparison.Ordinal) + 4)..];

            using var client = new HttpClient();
            Assert.Equal("t|4|False\n", await client.GetStringAsync(url + "Main/VersionLogs.txt"));

            // SIGTERM, as a service manager stops it: the server shuts down and says so.
            using (var term = Process.Start("kill", new[] { "-TERM", process.Id.ToString() })) term.WaitForExit();
            Assert.True(process.WaitForExit(15_000), "serve did not stop on SIGTERM");
            Assert.Equal(0, process.ExitCode);
            // The process has exited by now, so reading to the end returns what is left after the
            // first line.
            Assert.Contains("stopped", await process.StandardOutput.ReadToEndAsync());
            await Assert.ThrowsAsync<HttpRequestException>(() => client.GetStringAsync(url + "Main/VersionLogs.txt"));
        }
        finally
        {
            // Reached with a live process only when a step above failed; it is ended here so that
            // it does not outlive the test.
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(10_000);
            }
        }
    }
}
