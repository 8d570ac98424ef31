namespace Mirvane.Net;

/// <summary>Settings of a <see cref="SocketIOComponent"/>.</summary>
public class MSocketConfig
{
    /// <summary>Print the component's diagnostic lines.</summary>
    public bool debug = false;
    /// <summary><see cref="SocketIOComponent.Init"/> calls <see cref="SocketIOComponent.Connect"/> at once.</summary>
    public bool autoConnect = false;
    /// <summary>Pause of the background loops between checks, in milliseconds.</summary>
    public int reconnectDelay = 5;
    /// <summary>Seconds after which an unanswered acknowledgement is dropped.</summary>
    public float ackExpirationTime = 30f;
    /// <summary>Seconds between the end of one ping cycle and the next ping.</summary>
    public float pingInterval = 25f;
    /// <summary>Seconds to wait for a pong before closing the WebSocket.</summary>
    public float pingTimeout = 60f;
    public string eventOpenName = "open";
    public string eventConnectName = "connect";
    public string eventDisconnectName = "disconnect";
    public string eventErrorName = "error";
    public string eventCloseName = "close";
    /// <summary>
    /// Engine.IO protocol revision the server speaks: 3 (Socket.IO 2, or 3/4 with allowEIO3), or 4
    /// (Socket.IO 3/4): the client then sends the namespace connect itself, and the server pings
    /// while the client only answers and watches for the server's pings (interval and timeout
    /// from the server's handshake). The URL's EIO query must name the same revision.
    /// </summary>
    public int protocolVersion = 3;

    public static MSocketConfig Default() => new();
}
