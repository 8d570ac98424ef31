using System.Net;
using System.Net.Sockets;
using System.Text;
using Hearth.Core;

namespace Hearth.Player;

/// <summary>
/// The desktop stand-in for the native side's messages: a TCP listener bound to 127.0.0.1 only.
/// Each UTF-8 line "objectName|methodName|argument" is delivered on the main thread through
/// <see cref="NativeMessages.DeliverLine"/>. Off unless started; lines are limited to
/// <see cref="MaxLineLength"/> bytes and connections to <see cref="MaxConnections"/> at a time.
/// </summary>
public sealed class NativeMessageListener : IDisposable
{
    /// <summary>Longest accepted line in bytes; a longer one closes its connection.</summary>
    public const int MaxLineLength = 64 * 1024;

    /// <summary>Connections served at the same time; further ones are closed at once.</summary>
    public const int MaxConnections = 8;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _acceptLoop;
    private int _connections;

    private NativeMessageListener(int port)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoop);
    }

    /// <summary>The port listened on (useful when started with port 0).</summary>
    public int Port { get; }

    /// <summary>Starts listening on 127.0.0.1:<paramref name="port"/> (0 picks a free port).</summary>
    /// <exception cref="SocketException">The port is taken or cannot be bound.</exception>
    public static NativeMessageListener Start(int port)
    {
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "A port is 0..65535.");
        return new NativeMessageListener(port);
    }

    /// <summary>The environment variable that switches the listener on with a port number.</summary>
    public const string PortSetting = "MIRVANE_NATIVE_PORT";

    /// <summary>
    /// Starts the listener when <see cref="PortSetting"/> holds a port (1..65535); gives null when
    /// it is unset or empty (the default: off). A value that is not a port is logged and ignored.
    /// </summary>
    public static NativeMessageListener? StartFromSetting()
    {
        var value = Environment.GetEnvironmentVariable(PortSetting);
        if (string.IsNullOrWhiteSpace(value)) return null;
        if (!int.TryParse(value.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)
            || port is < 1 or > 65535)
        {
            Logging.Debug.LogWarning($"{PortSetting}='{value}' is not a port number (1-65535); native messages stay off.");
            return null;
        }
        try
        {
            return Start(port);
        }
        catch (SocketException e)
        {
            Logging.Debug.LogError($"Native messages couldn't listen on 127.0.0.1:{port}: {e.Message}");
            return null;
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { if (_stop.IsCancellationRequested) return; continue; }

            // Bound to loopback already; checking the peer as well keeps the rule in one obvious place.
            if (client.Client.RemoteEndPoint is not IPEndPoint { Address: var address } || !IPAddress.IsLoopback(address))
            {
                client.Dispose();
                continue;
            }
            if (Interlocked.Increment(ref _connections) > MaxConnections)
            {
                Interlocked.Decrement(ref _connections);
                client.Dispose();
                continue;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                var line = new MemoryStream();
                var buffer = new byte[4096];
                while (!_stop.IsCancellationRequested)
                {
                    int read = await stream.ReadAsync(buffer, _stop.Token);
                    if (read == 0) break;
                    for (int i = 0; i < read; i++)
                    {
                        if (buffer[i] != (byte)'\n')
                        {
                            line.WriteByte(buffer[i]);
                            if (line.Length > MaxLineLength)
                            {
                                Logging.Debug.LogWarning($"Native message connection closed: a line is longer than {MaxLineLength} bytes.");
                                return;
                            }
                            continue;
                        }
                        Deliver(line);
                    }
                }
                if (line.Length > 0) Deliver(line);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The peer went away or the listener stopped.
        }
        finally
        {
            Interlocked.Decrement(ref _connections);
        }
    }

    private static void Deliver(MemoryStream line)
    {
        var text = Encoding.UTF8.GetString(line.GetBuffer(), 0, (int)line.Length);
        line.SetLength(0);
        if (text.TrimEnd('\r').Length == 0) return;
        NativeMessages.DeliverLine(text);
    }

    /// <summary>Stops listening and closes the connections.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        try { _acceptLoop.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        _stop.Dispose();
    }
}
