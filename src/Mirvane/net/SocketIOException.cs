namespace Mirvane.Net;

/// <summary>A failure of the Socket.IO client: encoding, decoding or an unexpected event payload.</summary>
public class SocketIOException : Exception
{
    public SocketIOException() { }

    public SocketIOException(string message) : base(message) { }

    public SocketIOException(string message, Exception innerException) : base(message, innerException) { }
}
