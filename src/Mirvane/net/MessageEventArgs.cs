using System.Text;

namespace Mirvane.Net;

/// <summary>One whole message received by a <see cref="WebSocketClient"/>.</summary>
public class MessageEventArgs : EventArgs
{
    private string? _data;

    public MessageEventArgs(string text)
    {
        _data = text;
        IsText = true;
        RawData = [];
    }

    public MessageEventArgs(byte[] binary)
    {
        RawData = binary;
        IsText = false;
    }

    /// <summary>True for a text message, false for a binary one.</summary>
    public bool IsText { get; }

    public bool IsBinary => !IsText;

    /// <summary>The text of a text message; a binary message's bytes read as UTF-8.</summary>
    public string Data => _data ??= Encoding.UTF8.GetString(RawData);

    /// <summary>The bytes of a binary message (empty for text).</summary>
    public byte[] RawData { get; }
}
