namespace Hearth.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not finished yet.</summary>
    InProgress = 0,
    /// <summary>The whole response arrived and its status was not an error.</summary>
    Success = 1,
    /// <summary>No complete response: no connection, a time-out, an abort, a missing file or a body cut off mid-way.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an error status (4xx or 5xx); see <see cref="WebRequest.responseCode"/>.</summary>
    ProtocolError = 3,
    /// <summary>The response could not be accepted, such as a body larger than <see cref="WebRequest.maxBytes"/>.</summary>
    DataProcessingError = 4,
}
