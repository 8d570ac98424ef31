namespace Mirvane.Tests.Net;

/// <summary>The Socket.IO component runs in the class-wide engine: its tests run one at a time and alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SocketIOCollection
{
    public const string Name = "SocketIO";
}
