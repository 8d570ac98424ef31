using System.Text;
using Hearth.Core;

namespace Hearth.Assets;

/// <summary>An asset of raw bytes (".bytes", ".txt", ".json", ".csv" and the like).</summary>
public class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    /// <summary>Creates a text asset holding the UTF-8 bytes of <paramref name="text"/>.</summary>
    public TextAsset(string text) : this(Encoding.UTF8.GetBytes(text ?? string.Empty)) { _text = text ?? string.Empty; }

    /// <summary>Creates a text asset holding <paramref name="bytes"/> (kept, not copied).</summary>
    public TextAsset(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    /// <summary>The raw bytes. The array is the asset's own; callers must not change it.</summary>
    public byte[] bytes { get { ThrowIfDestroyed(); return _bytes; } }

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is skipped).</summary>
    public string text
    {
        get
        {
            ThrowIfDestroyed();
            return _text ??= new UTF8Encoding(false).GetString(_bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? _bytes.AsSpan(3) : _bytes);
        }
    }

    /// <summary>The number of bytes.</summary>
    public long dataSize => bytes.LongLength;

    /// <inheritdoc />
    public override string ToString() => IsDestroyed ? "null" : text;
}
