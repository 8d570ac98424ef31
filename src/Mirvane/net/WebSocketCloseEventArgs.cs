namespace Mirvane.Net;

/// <summary>How a <see cref="WebSocketClient"/> connection ended.</summary>
public class WebSocketCloseEventArgs : EventArgs
{
    /// <summary>Code of an abnormal end without a close frame.</summary>
    public const ushort Abnormal = 1006;

    public WebSocketCloseEventArgs(ushort code, string reason, bool wasClean)
    {
        Code = code;
        Reason = reason;
        WasClean = wasClean;
    }

    public ushort Code { get; }

    public string Reason { get; }

    /// <summary>True when both sides exchanged close frames.</summary>
    public bool WasClean { get; }
}
