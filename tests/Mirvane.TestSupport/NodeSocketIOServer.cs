using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Mirvane.TestSupport;

/// <summary>
/// The npm Socket.IO servers of tests/socketio-server (socket.io 2.x, 4.x; a bare WebSocket server)
/// as child processes on 127.0.0.1. Killed on dispose; can be paused (SIGSTOP) and restarted on the
/// same port. Needs node on the PATH and the folder's modules installed (npm ci).
/// </summary>
public sealed class NodeSocketIOServer : IDisposable
{
    private readonly string[] _arguments;
    private readonly ConcurrentQueue<string> _lines = new();
    private Process _process;
    private bool _paused;

    private NodeSocketIOServer(string[] arguments)
    {
        _arguments = arguments;
        _process = Launch(arguments, out int port);
        Port = port;
    }

    /// <summary>tests/socketio-server, found from the test's output folder upwards.</summary>
    public static string Folder { get; } = FindFolder();

    /// <summary>Why the servers cannot run here, or null when they can.</summary>
    public static string? Unavailable
    {
        get
        {
            if (FindNode() == null) return "node is not installed (.ci/run installs it with apt-get)";
            if (!File.Exists(Path.Combine(Folder, "node_modules", "socket.io", "package.json"))
                || !File.Exists(Path.Combine(Folder, "node_modules", "socket.io-v2", "package.json")))
                return $"the npm Socket.IO servers are not installed (run `npm ci` in {Folder}; .ci/run does)";
            return null;
        }
    }

    public int Port { get; private set; }

    /// <summary>The process id, for tests that signal the server.</summary>
    public int ProcessId => _process.Id;

    /// <summary>Lines the server printed so far ("connection ID", "disconnect ID REASON", ...).</summary>
    public IReadOnlyCollection<string> Lines => _lines.ToArray();

    /// <summary>
    /// A Socket.IO server: <paramref name="impl"/> "v2" (socket.io 2.x, Engine.IO 3) or "v4"
    /// (socket.io 4.x; <paramref name="allowEIO3"/> lets Engine.IO 3 clients in). Times in milliseconds.
    /// </summary>
    public static NodeSocketIOServer Start(string impl, bool allowEIO3 = false, int pingInterval = 25000, int pingTimeout = 20000)
    {
        var args = new List<string> { "server.js", "--impl", impl, "--ping-interval", pingInterval.ToString(), "--ping-timeout", pingTimeout.ToString() };
        if (allowEIO3) args.Add("--eio3");
        return new NodeSocketIOServer([.. args]);
    }

    /// <summary>A bare WebSocket server that sends <paramref name="frames"/> as text frames to every client.</summary>
    public static NodeSocketIOServer StartRaw(params string[] frames) => new(["raw-server.js", .. frames]);

    /// <summary>The WebSocket URL of the Socket.IO endpoint for Engine.IO revision <paramref name="eio"/>.</summary>
    public string Url(int eio = 3) => $"ws://127.0.0.1:{Port}/socket.io/?EIO={eio}&transport=websocket";

    /// <summary>Runs a node script of the folder to its end and gives its standard output.</summary>
    public static string RunScript(TimeSpan timeout, params string[] arguments)
    {
        var start = StartInfo(arguments);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("node did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(true);
            throw new TimeoutException($"node {string.Join(' ', arguments)} did not finish within {timeout}");
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"node {string.Join(' ', arguments)} failed: {error.Result}");
        return output.Result;
    }

    /// <summary>Waits until the server printed a line that satisfies <paramref name="match"/>.</summary>
    public bool WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (_lines.Any(match)) return true;
            Thread.Sleep(10);
        }
        return _lines.Any(match);
    }

    /// <summary>Freezes the server process (SIGSTOP): its connections stay open and answer nothing.</summary>
    public void Pause()
    {
        Signal(SIGSTOP);
        _paused = true;
    }

    /// <summary>Lets a paused server run on (SIGCONT).</summary>
    public void Resume()
    {
        Signal(SIGCONT);
        _paused = false;
    }

    /// <summary>Kills the server and starts it again on the same port.</summary>
    public void Restart(TimeSpan downtime)
    {
        Kill();
        Thread.Sleep(downtime);
        var args = _arguments.ToList();
        args.AddRange(["--port", Port.ToString()]);
        _process = Launch([.. args], out int port);
        Port = port;
    }

    public void Dispose() => Kill();

    private void Kill()
    {
        try
        {
            if (_paused) Resume();
            if (!_process.HasExited)
            {
                _process.Kill(true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }

    private Process Launch(string[] arguments, out int port)
    {
        var process = Process.Start(StartInfo(arguments)) ?? throw new InvalidOperationException("node did not start");
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            _lines.Enqueue(e.Data);
            if (e.Data.StartsWith("listening ", StringComparison.Ordinal)) listening.TrySetResult(int.Parse(e.Data[10..]));
        };
        var errors = new ConcurrentQueue<string>();
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) errors.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(20)))
        {
            try { process.Kill(true); } catch (InvalidOperationException) { }
            throw new InvalidOperationException($"node {string.Join(' ', arguments)} did not start listening: {string.Join('\n', errors)}");
        }
        port = listening.Task.Result;
        return process;
    }

    private static ProcessStartInfo StartInfo(string[] arguments)
    {
        var start = new ProcessStartInfo(FindNode() ?? "node")
        {
            WorkingDirectory = Folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        return start;
    }

    private void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0) throw new InvalidOperationException($"signal {signal} to {_process.Id} failed: {Marshal.GetLastPInvokeError()}");
    }

    private static string? FindNode()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "node");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string FindFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "socketio-server");
            if (File.Exists(Path.Combine(candidate, "package.json"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "tests", "socketio-server");
    }

    private const int SIGCONT = 18, SIGSTOP = 19;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
