/*
 * Starts a headless player with a message port, sends it JSON messages through the command line
 * tool, and reads the player's log to see what became of them. Two output handlers fill one
 * StringBuilder on background threads while the test thread polls it, so each access takes a lock
 * on that builder. The log must first show that the channel is open and the game's code is
 * running; only then are messages sent. At the end the player gets a TERM signal and must exit
 * with code 0.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Hearth.Player;

namespace EndToEnd.Tests;

/// <summary>A running player with its native message channel on, reached by the tool as a developer would.</summary>
[Collection(UpdateCollection.Name)]
public sealed class NativeMessagePlayerTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("mirvane-native-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void A_message_sent_with_send_native_reaches_the_bridge_of_the_running_player()
    {
        // The port is chosen per run, so the test does not depend on a fixed number being free on
        // the machine.
        int port = FreePort();
        var output = new StringBuilder();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The frame limit bounds the run even if the signal at the end is never sent.
        foreach (var a in new[] { WindowEnvironment.PlayerDll, "--headless", "--frames", "36000", "--data-dir", _data }) info.ArgumentList.Add(a);
        info.Environment[NativeMessageListener.PortSetting] = port.ToString();
        using var player = new Process { StartInfo = info };
        // Data is null once, when the stream closes; the check keeps that from adding an empty
        // line.
        player.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        player.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        player.Start();
        player.BeginOutputReadLine();
        player.BeginErrorReadLine();
        try
        {
            WaitFor(() => Text(output).Contains($"Native messages: 127.0.0.1:{port}"), output, "the player did not open its native message channel");
            WaitFor(() => Text(output).Contains("The game's code is running"), output, "the game's code did not boot");

            // The package's entry point takes no (eventName, args): the bridge finds it in the live
            // package and answers with its one log line instead of calling it.
            Send(port, """{"eventName":"ping","args":"","className":"HotUpdateScripts.Program","methodName":"SetupGame"}""");
            // The refusal names the class and method, so it proves that the message was parsed and
            // the method looked up.
            WaitFor(() => Text(output).Contains("Native message: HotUpdateScripts.Program.SetupGame must take (string eventName, string args)"), output,
                "the message did not reach the bridge");
            // The game's own start logs this line once; a second one would mean that the message
            // had called SetupGame after all.
            Assert.Single(Text(output).Split('\n'), l => l.Contains("HotUpdateScripts: SetupGame"));

            // The README's example: the game's own receiver gets it.
            Send(port, """{"eventName":"pay","args":"ok","className":"HotUpdateScripts.Program","methodName":"OnNative"}""");
            WaitFor(() => Text(output).Contains("HotUpdateScripts: native message pay (ok)"), output, "the game's receiver did not get the message");
        }
        finally
        {
            // Runs after a failed wait too, so no player outlives the test. It gets 15 seconds to
            // end on TERM before it is killed with its children.
            if (!player.HasExited)
            {
                using (var term = Process.Start("kill", ["-TERM", player.Id.ToString()])) term.WaitForExit();
                if (!player.WaitForExit(15_000)) player.Kill(entireProcessTree: true);
            }
        }
        // A player that had to be killed does not pass here; only an orderly end gives 0. Placed
        // after the finally block, it does not hide an earlier failure.
        Assert.Equal(0, player.ExitCode);
    }

    /// <summary>
    /// Exit code 0 covers the tool's side only; the caller still waits for the player's log line to
    /// know that the message arrived.
    /// </summary>
    private static void Send(int port, string json)
    {
        var tool = PlayerProcess.Run("dotnet",
            [Path.Combine(AppContext.BaseDirectory, "Mirvane.Tools.dll"), "send-native", "--port", port.ToString(), "RegisterAndroidHelper", "CallHostAction", json],
            environment: null, TimeSpan.FromSeconds(60));
        Assert.True(tool.ExitCode == 0, tool.Output + tool.Errors);
    }

    private static string Text(StringBuilder b) { lock (b) return b.ToString(); }

    /// <summary>
    /// Checks every 50 ms, with a fresh limit of 90 seconds for each call, and puts the log so far
    /// into the exception, since a timeout alone would not show how far the player got.
    /// </summary>
    private static void WaitFor(Func<bool> done, StringBuilder output, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException(what + ":\n" + Text(output));
            Thread.Sleep(50);
        }
    }

    private static int FreePort()
    {
        // Port 0 asks the system for any free port. The listener must be stopped before the number
        // is returned, or the player could not bind to it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
