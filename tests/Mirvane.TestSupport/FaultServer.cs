using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Mirvane.TestSupport;

/// <summary>How the test server answers one path.</summary>
public enum Fault
{
    None,
    /// <summary>404 Not Found.</summary>
    NotFound,
    /// <summary>Announces the whole length, sends half the body, then closes the connection.</summary>
    CutOff,
    /// <summary>A body of the right length whose bytes differ.</summary>
    WrongBody,
    /// <summary>The right body followed by a megabyte more, with a matching Content-Length.</summary>
    LongBody,
    /// <summary>Holds the answer until <see cref="FaultServer.ReleaseSlow"/>.</summary>
    Slow,
    /// <summary>Sends the head, then the body in ten pieces <see cref="FaultServer.TrickleGap"/> apart.</summary>
    Trickle,
    /// <summary>Sends the head and half the body, then nothing more while the connection stays open.</summary>
    Stall,
    /// <summary>Answers a range request with 416 Range Not Satisfiable; a plain request as usual.</summary>
    RefuseRange,
    /// <summary>
    /// A body with no announced length that goes on (4 KiB pieces, up to 8 MiB) for as long as the client
    /// reads; <see cref="FaultServer.SentBeforeClose"/> tells how much was sent.
    /// </summary>
    Endless,
    /// <summary>Never answers, whether the file is there or not, until the server stops.</summary>
    Hold,
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 over a raw socket that misbehaves on purpose, per path:
/// 404s, cut-off or wrong bodies, held answers, a stop in the middle of a run. It counts requests
/// per path and the most requests it had in flight at once.
/// </summary>
public sealed class FaultServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (Fault Fault, int Times)> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _requests = new(StringComparer.Ordinal);
    private readonly ConcurrentBag<TcpClient> _clients = new();
    private readonly ConcurrentQueue<string> _order = new();
    private readonly ConcurrentQueue<(string, string, string?)> _ranges = new();
    private readonly ManualResetEventSlim _slowGate = new(false);
    private readonly SemaphoreSlim _bundleGate = new(0);
    private volatile bool _holding;
    private readonly ConcurrentDictionary<string, long> _sent = new(StringComparer.Ordinal);
    private readonly object _flightLock = new();
    private int _inFlight, _maxInFlight, _stopAfter = int.MaxValue, _served;
    private volatile bool _stopped;
    private readonly CancellationTokenSource _stopping = new();

    public FaultServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    /// <summary>The server's root URL, ending in "/".</summary>
    public string Url => $"http://127.0.0.1:{Port}/";

    /// <summary>The most requests that were being answered at the same time.</summary>
    public int MaxInFlight { get { lock (_flightLock) return _maxInFlight; } }

    /// <summary>Serves <paramref name="body"/> at "/<paramref name="path"/>" (path as decoded from the URL).</summary>
    public void Put(string path, byte[] body) => _files[path] = body;

    /// <summary>Serves every file under <paramref name="folder"/> at its relative path.</summary>
    public void PutFolder(string folder)
    {
        _files.Clear();
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            Put(Path.GetRelativePath(folder, file).Replace('\\', '/'), File.ReadAllBytes(file));
    }

    /// <summary>Makes <paramref name="path"/> misbehave the next <paramref name="times"/> requests (default: always).</summary>
    public void SetFault(string path, Fault fault, int times = int.MaxValue) => _faults[path] = (fault, times);

    /// <summary>The requests being answered now.</summary>
    public int InFlight { get { lock (_flightLock) return _inFlight; } }

    /// <summary>
    /// Holds every answer to a ".bundle" path that has no fault set until it is let go
    /// (<see cref="ReleaseOne"/>, <see cref="ReleaseBundles"/>), so whatever the client has in flight
    /// stays in flight (at most 30 s).
    /// </summary>
    public void HoldBundles() => _holding = true;

    /// <summary>Lets one held answer go (the next to arrive, when none is held yet).</summary>
    public void ReleaseOne() => _bundleGate.Release();

    /// <summary>Lets every held answer go, and holds no later one.</summary>
    public void ReleaseBundles()
    {
        _holding = false;
        _bundleGate.Release(1000);
    }

    /// <summary>Bytes of an <see cref="Fault.Endless"/> body sent to <paramref name="path"/> before the client stopped reading.</summary>
    public long SentBeforeClose(string path) => _sent.GetValueOrDefault(path);

    /// <summary>After this many answers the server stops listening and drops every open connection.</summary>
    public void StopAfter(int answers) => _stopAfter = answers;

    /// <summary>The ETag sent with every file (null: none). If-Range that differs gets the whole file.</summary>
    public string? ETag { get; set; }

    /// <summary>Answers a Range request with the whole file (200), as servers without range support do.</summary>
    public bool IgnoreRange { get; set; }

    /// <summary>Every request that carried a Range header: path, Range, If-Range (null when absent).</summary>
    public IReadOnlyList<(string Path, string Range, string? IfRange)> RangeRequests => _ranges.ToArray();

    /// <summary>The pause between two pieces of a <see cref="Fault.Trickle"/> answer.</summary>
    public TimeSpan TrickleGap { get; set; } = TimeSpan.FromMilliseconds(300);

    /// <summary>Lets held <see cref="Fault.Slow"/> answers go.</summary>
    public void ReleaseSlow() => _slowGate.Set();

    /// <summary>How many requests arrived for <paramref name="path"/>.</summary>
    public int Requests(string path) => _requests.GetValueOrDefault(path);

    /// <summary>Every path requested so far, with its count.</summary>
    public IReadOnlyDictionary<string, int> AllRequests => new Dictionary<string, int>(_requests);

    /// <summary>Every path requested so far, in arrival order.</summary>
    public IReadOnlyList<string> RequestOrder => _order.ToArray();

    public void ResetCounts()
    {
        _requests.Clear();
        _order.Clear();
        lock (_flightLock) _maxInFlight = 0;
    }

    /// <summary>Stops listening and drops open connections: later requests are refused.</summary>
    public void Stop()
    {
        _stopped = true;
        _stopping.Cancel();
        try { _listener.Stop(); } catch (SocketException) { }
        foreach (var c in _clients) c.Dispose();
        _slowGate.Set();
        ReleaseBundles();
    }

    public void Dispose() => Stop();

    private async Task AcceptLoop()
    {
        while (!_stopped)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(); }
            catch (Exception) { return; }
            _clients.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            if (request == null) return;
            var (path, headers) = request.Value;
            if (headers.TryGetValue("Range", out string? range)) _ranges.Enqueue((path, range, headers.GetValueOrDefault("If-Range")));
            _requests.AddOrUpdate(path, 1, (_, n) => n + 1);
            _order.Enqueue(path);
            lock (_flightLock) { _inFlight++; _maxInFlight = Math.Max(_maxInFlight, _inFlight); }
            try
            {
                if (_holding && path.EndsWith(".bundle", StringComparison.Ordinal) && !_faults.ContainsKey(path))
                    await _bundleGate.WaitAsync(TimeSpan.FromSeconds(30));
                await Answer(stream, path, headers);
            }
            finally
            {
                lock (_flightLock) _inFlight--;
            }
            if (Interlocked.Increment(ref _served) >= _stopAfter) Stop();
        }
        catch (IOException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        catch (OperationCanceledException) { }
    }

    private async Task Answer(NetworkStream stream, string path, Dictionary<string, string> headers)
    {
        Fault fault = Fault.None;
        if (_faults.TryGetValue(path, out var f) && f.Times > 0)
        {
            fault = f.Fault;
            _faults[path] = (f.Fault, f.Times == int.MaxValue ? f.Times : f.Times - 1);
        }
        if (fault == Fault.Hold)
        {
            await Task.Delay(Timeout.Infinite, _stopping.Token);
            return;
        }
        if (!_files.TryGetValue(path, out byte[]? body) || fault == Fault.NotFound)
        {
            await Write(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", Array.Empty<byte>());
            return;
        }
        switch (fault)
        {
            case Fault.CutOff:
                await Write(stream, Head(body.Length), body.AsSpan(0, body.Length / 2).ToArray());
                return; // the connection closes with the body half sent
            case Fault.WrongBody:
                var wrong = (byte[])body.Clone();
                if (wrong.Length == 0) wrong = new byte[] { 1 };
                else wrong[wrong.Length / 2] ^= 0x5A;
                await Write(stream, Head(wrong.Length), wrong);
                return;
            case Fault.LongBody:
                var longer = new byte[body.Length + 1024 * 1024];
                body.CopyTo(longer, 0);
                await Write(stream, Head(longer.Length), longer);
                return;
            case Fault.Slow:
                await Task.Run(() => _slowGate.Wait(TimeSpan.FromSeconds(30)));
                break;
            case Fault.Trickle:
                await stream.WriteAsync(Encoding.ASCII.GetBytes(Head(body.Length)));
                for (int piece = 0; piece < 10; piece++)
                {
                    await Task.Delay(TrickleGap);
                    int from = body.Length * piece / 10, to = body.Length * (piece + 1) / 10;
                    await stream.WriteAsync(body.AsMemory(from, to - from));
                    await stream.FlushAsync();
                }
                return;
            case Fault.RefuseRange when headers.ContainsKey("Range"):
                await Write(stream, RangeNotSatisfiable(body.Length), Array.Empty<byte>());
                return;
            case Fault.Endless:
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n"));
                var chunk = new byte[4096];
                long sent = 0;
                try
                {
                    while (sent < 8 << 20 && !_stopped)
                    {
                        await stream.WriteAsync(chunk);
                        await stream.FlushAsync();
                        sent += chunk.Length;
                        await Task.Delay(1);
                    }
                }
                finally
                {
                    _sent[path] = sent;
                }
                return;
            case Fault.Stall:
                await Write(stream, Head(body.Length), body.AsSpan(0, body.Length / 2).ToArray());
                await Task.Run(() => _slowGate.Wait(TimeSpan.FromSeconds(30)));
                return;
        }
        if (_stopped) return;
        // "bytes=N-" only: all the update asks for.
        if (!IgnoreRange && headers.TryGetValue("Range", out string? range) && range.StartsWith("bytes=", StringComparison.Ordinal)
            && range.EndsWith('-') && long.TryParse(range[6..^1], out long start)
            && (!headers.TryGetValue("If-Range", out string? ifRange) || ifRange == ETag))
        {
            if (start >= body.Length)
            {
                await Write(stream, RangeNotSatisfiable(body.Length), Array.Empty<byte>());
                return;
            }
            await Write(stream, $"HTTP/1.1 206 Partial Content\r\n{TagLine()}Content-Range: bytes {start}-{body.Length - 1}/{body.Length}\r\n"
                                + $"Content-Length: {body.Length - start}\r\nConnection: close\r\n\r\n", body.AsSpan((int)start).ToArray());
            return;
        }
        await Write(stream, Head(body.Length), body);
    }

    private static string RangeNotSatisfiable(long length) =>
        $"HTTP/1.1 416 Range Not Satisfiable\r\nContent-Range: bytes */{length}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";

    private string TagLine() => ETag == null ? "" : $"ETag: {ETag}\r\n";

    private string Head(long length) =>
        $"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\n{TagLine()}Content-Length: {length}\r\nConnection: close\r\n\r\n";

    private static async Task Write(NetworkStream stream, string head, byte[] body)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    private static async Task<(string Path, Dictionary<string, string> Headers)?> ReadRequest(NetworkStream stream)
    {
        var buffer = new byte[8192];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(length));
            if (n == 0) return null;
            length += n;
            string text = Encoding.ASCII.GetString(buffer, 0, length);
            if (!text.Contains("\r\n\r\n")) continue;
            string[] lines = text[..text.IndexOf("\r\n\r\n", StringComparison.Ordinal)].Split("\r\n");
            string[] requestLine = lines[0].Split(' ');
            if (requestLine.Length < 2) return null;
            string target = requestLine[1];
            int query = target.IndexOf('?');
            if (query >= 0) target = target[..query];
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            return (Uri.UnescapeDataString(target.TrimStart('/')), headers);
        }
        return null;
    }
}
