/*
 * Serves files over bare TCP, one request per connection, and leaves requests for one chosen path
 * hanging. The constructor starts listening and launches AcceptLoop, which gives each client its
 * own Serve task, so a held connection does not block the others. The _stop token links them all:
 * Dispose cancels it, which ends the accept loop and releases the held requests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace EndToEnd.Tests;

/// <summary>
/// A plain HTTP server on 127.0.0.1 over a raw socket that serves a folder but never answers one
/// path, so that an update stays in the middle of its downloads for as long as the test wants.
/// </summary>
public sealed class UpdateHoldingServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Url reads back once the listener has started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _root;
    /// <summary>
    /// Compared with the unescaped path without its leading slash, for example
    /// "Main/bundle03.bundle".
    /// </summary>
    private readonly string _held;
    private readonly CancellationTokenSource _stop = new();
    private int _heldRequests;

    public UpdateHoldingServer(string root, string heldPath)
    {
        _root = Path.GetFullPath(root);
        _held = heldPath;
        _listener.Start();
        _ = AcceptLoop();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>How many requests for the held path arrived.</summary>
    public int HeldRequests => Volatile.Read(ref _heldRequests);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            int length = 0;
            string head;
            // A request may arrive in pieces, so reading goes on until the blank line that ends
            // the headers. A client that closes early, or headers that fill all 8192 bytes without
            // ending, gets no answer.
            while (true)
            {
                int n = await stream.ReadAsync(buffer.AsMemory(length), _stop.Token);
                if (n == 0) return;
                length += n;
                head = Encoding.ASCII.GetString(buffer, 0, length);
                if (head.Contains("\r\n\r\n")) break;
                if (length == buffer.Length) return;
            }
            // "GET /Main/a%20b HTTP/1.1" becomes "Main/a b".
            string path = Uri.UnescapeDataString(head.Split(' ')[1].TrimStart('/'));
            if (path == _held)
            {
                // Counted before the wait, so a test can see the request while it is still held.
                Interlocked.Increment(ref _heldRequests);
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            string file = Path.GetFullPath(Path.Combine(_root, path));
            // The path is resolved first, so one that climbs out of the root with ".." gets an
            // empty body. The added separator keeps a sibling folder whose name merely begins like
            // the root from matching.
            byte[] body = file.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file)
                ? await File.ReadAllBytesAsync(file) : Array.Empty<byte>();
            // An empty file inside the root still answers 200, with length 0.
            string status = body.Length > 0 || File.Exists(file) ? "200 OK" : "404 Not Found";
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
            await stream.WriteAsync(body);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // Cancelling comes first because held requests wait on this token alone; stopping the
        // listener would not wake them.
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
