using Mirvane.Net;
using Mirvane.TestSupport;

namespace Mirvane.Tests.Net;

/// <summary>The real servers the client is proven against, and the protocol revision it speaks to each.</summary>
public enum ServerKind
{
    /// <summary>socket.io 2.x: Engine.IO 3.</summary>
    V2,
    /// <summary>socket.io 4.x with allowEIO3, spoken to in Engine.IO 3.</summary>
    V4AllowEIO3,
    /// <summary>socket.io 4.x without the compatibility flag: Engine.IO 4 (protocolVersion 4).</summary>
    V4,
}

public static class ServerKinds
{
    public static TheoryData<ServerKind> All => new() { ServerKind.V2, ServerKind.V4AllowEIO3, ServerKind.V4 };

    public static NodeSocketIOServer Start(ServerKind kind, int pingInterval = 25000, int pingTimeout = 20000) => kind switch
    {
        ServerKind.V2 => NodeSocketIOServer.Start("v2", false, pingInterval, pingTimeout),
        ServerKind.V4AllowEIO3 => NodeSocketIOServer.Start("v4", true, pingInterval, pingTimeout),
        _ => NodeSocketIOServer.Start("v4", false, pingInterval, pingTimeout),
    };

    public static int Protocol(ServerKind kind) => kind == ServerKind.V4 ? 4 : 3;

    public static MSocketConfig Config(ServerKind kind)
    {
        var config = MSocketConfig.Default();
        config.protocolVersion = Protocol(kind);
        return config;
    }
}
