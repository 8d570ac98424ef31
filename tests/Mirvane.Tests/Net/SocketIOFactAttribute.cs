using Mirvane.TestSupport;

namespace Mirvane.Tests.Net;

/// <summary>A test against the npm Socket.IO servers; skipped, saying why, where node or the modules are missing.</summary>
public sealed class SocketIOFactAttribute : FactAttribute
{
    public SocketIOFactAttribute()
    {
        if (NodeSocketIOServer.Unavailable is { } reason) Skip = reason;
    }
}

/// <summary>The theory form of <see cref="SocketIOFactAttribute"/>.</summary>
public sealed class SocketIOTheoryAttribute : TheoryAttribute
{
    public SocketIOTheoryAttribute()
    {
        if (NodeSocketIOServer.Unavailable is { } reason) Skip = reason;
    }
}
