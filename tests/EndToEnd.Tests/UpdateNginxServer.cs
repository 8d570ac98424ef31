/*
 * Runs nginx as a child process over a given folder and reads back from its access log what was
 * asked and answered. The constructor picks a port, writes the configuration, starts the process
 * and returns once the port accepts a connection, so a caller can use Url at once. The log is read
 * afresh on each call, so results grow with the server's life and a caller must skip what it has
 * already seen. Dispose ends the process before deleting the folder it writes to.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Tests;

/// <summary>
/// nginx serving a folder on 127.0.0.1, as a child process with its own configuration, pid file and
/// logs in a temporary folder; killed and cleaned up on dispose.
/// </summary>
public sealed class UpdateNginxServer : IDisposable
{
    public const string Executable = "/usr/sbin/nginx";

    private readonly Process _process;
    private readonly string _folder;

    public UpdateNginxServer(string root)
    {
        _folder = Path.Combine(Path.GetTempPath(), "mirvane-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        // Must come before the configuration text, which takes in the port's value as it is built.
        Port = FreePort();
        string conf = Path.Combine(_folder, "nginx.conf");
        // With two dollar signs only double braces insert values, so nginx's own single braces
        // stay literal. "daemon off" keeps nginx running as the process started here, which
        // HasExited and Kill rely on. The temp paths keep its working files inside _folder, where
        // Dispose removes them.
        File.WriteAllText(conf, $$"""
            daemon off;
            worker_processes 1;
            pid {{_folder}}/nginx.pid;
            error_log {{_folder}}/error.log warn;
            events { worker_connections 128; }
            http {
                access_log {{_folder}}/access.log;
                client_body_temp_path {{_folder}}/body;
                proxy_temp_path {{_folder}}/proxy;
                fastcgi_temp_path {{_folder}}/fastcgi;
                uwsgi_temp_path {{_folder}}/uwsgi;
                scgi_temp_path {{_folder}}/scgi;
                types { }
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{Path.GetFullPath(root)}};
                }
            }
            """);
        var start = new ProcessStartInfo(Executable)
        {
            ArgumentList = { "-p", _folder, "-c", conf },
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        _process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
        WaitUntilListening();
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/";

    /// <summary>The status nginx logged for each request so far, in order, with its path.</summary>
    public IReadOnlyList<(string Path, int Status)> LoggedAnswers() =>
        LoggedLines().Select(line => (Uri.UnescapeDataString(line.Split('"')[1].Split(' ')[1]), int.Parse(line.Split('"')[2].Trim().Split(' ')[0]))).ToList();

    /// <summary>The request paths nginx logged, in order ("/Main/VersionLogs.txt").</summary>
    public IReadOnlyList<string> LoggedRequests() =>
        LoggedLines().Select(line => Uri.UnescapeDataString(line.Split('"')[1].Split(' ')[1])).ToList();

    /// <summary>
    /// Returns one raw line per request, or none before the log exists. In a line such as "GET
    /// /Main/icon%2004.bundle HTTP/1.1" 206 512, splitting at the quotes puts the request in piece
    /// 1, whose second word is the escaped path, and the status at the start of piece 2.
    /// </summary>
    private string[] LoggedLines()
    {
        string log = Path.Combine(_folder, "access.log");
        if (!File.Exists(log)) return Array.Empty<string>();
        // Shares write access because nginx keeps the log open and appends to it meanwhile.
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private void WaitUntilListening()
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until)
        {
            // An early exit, for instance over a bad configuration, is reported at once with
            // nginx's own messages instead of after the full 15 seconds.
            if (_process.HasExited)
                throw new InvalidOperationException("nginx exited: " + _process.StandardError.ReadToEnd() + ReadErrorLog());
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        throw new TimeoutException("nginx did not listen on " + Url + ReadErrorLog());
    }

    private string ReadErrorLog()
    {
        string path = Path.Combine(_folder, "error.log");
        return File.Exists(path) ? "\n" + File.ReadAllText(path) : "";
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port, which is known only after Start. The
        // listener must stop before nginx can bind that port.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                // nginx serves from a worker process under its master, so the whole tree has to
                // end.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
