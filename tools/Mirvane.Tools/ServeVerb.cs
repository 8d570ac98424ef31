/*
 * Runs a ContentServer over a local folder until the process is told to stop. Run checks the
 * options and the folder, starts the server, then blocks on an event that Ctrl+C and SIGTERM both
 * set. Once woken, it disposes the server and returns 0.
 */
using System.Globalization;
using Mirvane.Update;

namespace Mirvane.Tools;

/// <summary>"serve": a static-file content server for a published folder, on 127.0.0.1.</summary>
public sealed class ServeVerb : IToolVerb
{
    public string Name => "serve";

    public string Summary => "serve a published content folder over HTTP on 127.0.0.1";

    public string Help => """
        usage: Mirvane.Tools serve --root DIR [--port N]

        Serves the files under DIR over HTTP GET on 127.0.0.1, one folder per bundle package
        (DIR/<package>/VersionLogs.txt, ...), as written by build-bundles --out DIR.
        The player's update then points at it with --server URL.

          --root DIR   folder to serve (required)
          --port N     port to listen on; 0 (the default) picks a free one
          --help       this text

        Prints "serving DIR at URL" once listening; stops on Ctrl+C or SIGTERM.
        """;

    public int Run(string[] args)
    {
        var options = new ToolArgs(args);
        options.AllowOnly("--root", "--port");
        string root = options.Required("--root");
        int port = 0;
        string? portText = options.Optional("--port");
        // NumberStyles.None accepts digits only, so "-1" and " 80" fail to parse; "70000" parses
        // but fails the range check.
        if (portText != null && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
            throw new ToolUsageException($"--port needs a number from 0 to 65535, not '{portText}'");
        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine($"serve: content folder not found: {Path.GetFullPath(root)}");
            return 1;
        }

        ContentServer server;
        try
        {
            server = ContentServer.StartAsync(root, port).GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"serve: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return 1;
        }

        using var stop = new ManualResetEventSlim();
        // Cancelling the default action keeps the process alive, so the waiting code can dispose
        // the server.
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Set(); };
        Console.CancelKeyPress += onCancel;
        Console.WriteLine($"serving {server.Root} at {server.Url}");
        Console.Out.Flush();
        // Declared after the event, so it is disposed first and the registration ends before the
        // event goes away.
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, e => { e.Cancel = true; stop.Set(); });
        stop.Wait();
        // With the handler removed, another Ctrl+C during disposal gets the default action and
        // ends the process.
        Console.CancelKeyPress -= onCancel;
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Console.WriteLine("stopped");
        return 0;
    }
}
