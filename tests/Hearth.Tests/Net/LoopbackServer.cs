/*
 * Accepts loopback connections in a background task and gives each its own task, which reads the
 * request head, finds the route for the path and lets that delegate write raw bytes to the socket.
 * The constructor already starts listening, so routes are mapped after it and before the first
 * request, because the table is read from other threads without a lock. Dispose cancels the shared
 * token, which ends the accept loop and the routes that wait on it, and closes the collected
 * sockets.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hearth.Tests.Net;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 with a free port, one request per connection. Written on a
/// socket rather than a framework server so that tests can cut bodies short, reset connections and
/// stall on purpose.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public delegate Task Route(string target, IReadOnlyDictionary<string, string> headers, Socket socket, CancellationToken stop);

    /// <summary>
    /// Port 0 makes the system choose a free port; the Port property can read it back only because
    /// the constructor has called Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, Route> _routes = new();
    /// <summary>
    /// Locked on itself, since the accept loop adds to it while Dispose walks it. Sockets stay
    /// listed after they are served; disposing one twice does no harm.
    /// </summary>
    private readonly List<Socket> _open = new();
    private readonly Task _acceptLoop;

    public LoopbackServer()
    {
        _listener.Start();
        _acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Map(string path, Route route) => _routes[path] = route;

    /// <summary>A complete response with the given status and body.</summary>
    public void MapBody(string path, int status, byte[] body, string reason = "OK") =>
        Map(path, (_, _, socket, _) => SendAsync(socket, Head(status, reason, $"Content-Length: {body.Length}"), body));

    /// <summary>
    /// Each header gets its own line end and the blank line closes the head, so it is well formed
    /// with no extra headers too.
    /// </summary>
    public static byte[] Head(int status, string reason, params string[] headers) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {reason}\r\n{string.Concat(headers.Select(h => h + "\r\n"))}Connection: close\r\n\r\n");

    public static async Task SendAsync(Socket socket, params byte[][] parts)
    {
        foreach (var part in parts) await socket.SendAsync(part, SocketFlags.None);
    }

    /// <summary>A port on which nothing listens.</summary>
    public static int ClosedPort()
    {
        // Binds a port only to learn its number, then releases it, so a connection made right
        // afterwards is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_open) foreach (var s in _open) s.Dispose();
        try { _acceptLoop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            // Cancelling the token or stopping the listener makes the accept throw, which is the
            // normal way out of the loop.
            try { socket = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception) { return; }
            lock (_open) _open.Add(socket);
            _ = Task.Run(() => ServeAsync(socket));
        }
    }

    private async Task ServeAsync(Socket socket)
    {
        try
        {
            var (target, headers) = await ReadRequestAsync(socket);
            // The query is cut off for the lookup only: "/echo?n=3" finds the route "/echo", which
            // still receives the full target.
            string path = target.Split('?')[0];
            if (_routes.TryGetValue(path, out var route)) await route(target, headers, socket, _stop.Token);
            else await SendAsync(socket, Head(404, "Not Found", "Content-Length: 0"));
            // Ending the send side lets the client see the end of the stream, so a body that is
            // too short fails there instead of hanging.
            if (socket.Connected) socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception) { /* the client went away or the test reset the socket on purpose */ }
        finally
        {
            // Let the client read what was sent before the socket goes.
            try { await Task.Delay(50); } catch { }
            socket.Dispose();
        }
    }

    private static async Task<(string Target, Dictionary<string, string> Headers)> ReadRequestAsync(Socket socket)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Reads single bytes up to the blank line that ends the head; a request body is not read.
        while (buffer.Count < 4 || !(buffer[^4] == '\r' && buffer[^3] == '\n' && buffer[^2] == '\r' && buffer[^1] == '\n'))
        {
            if (await socket.ReceiveAsync(one, SocketFlags.None) == 0) throw new IOException("The client closed the connection.");
            buffer.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var headers = lines.Skip(1).Select(l => l.Split(':', 2)).ToDictionary(p => p[0].Trim(), p => p[1].Trim(), StringComparer.OrdinalIgnoreCase);
        return (lines[0].Split(' ')[1], headers);
    }
}
