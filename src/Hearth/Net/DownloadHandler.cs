using System.Text;

namespace Hearth.Net;

/// <summary>What a web request downloaded: the body's bytes and their UTF-8 text.</summary>
public sealed class DownloadHandler
{
    private byte[]? _data;
    private string? _text;

    internal DownloadHandler() { }

    /// <summary>The body's bytes once the request is done; null while it runs or when nothing arrived.</summary>
    public byte[]? data => Volatile.Read(ref _data);

    /// <summary>The body read as UTF-8 (a leading byte-order mark is skipped); empty when nothing arrived.</summary>
    public string text
    {
        get
        {
            var bytes = data;
            if (bytes == null) return string.Empty;
            return _text ??= new UTF8Encoding(false).GetString(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes);
        }
    }

    internal void SetData(byte[]? bytes) => Volatile.Write(ref _data, bytes);
}
