namespace Mirvane.Net;

/// <summary>A failure of a <see cref="WebSocketClient"/>: connecting, sending, receiving, or a message handler that threw.</summary>
public class WebSocketErrorEventArgs : EventArgs
{
    public WebSocketErrorEventArgs(string message, Exception? exception)
    {
        Message = message;
        Exception = exception;
    }

    public string Message { get; }

    public Exception? Exception { get; }
}
