using Hearth.Core;

namespace Hearth.Assets;

/// <summary>A TrueType or OpenType font file, drawn by the UI through the window backend.</summary>
public class Font : EngineObject
{
    private readonly byte[] _data;

    /// <summary>Creates a font named <paramref name="fontName"/> over the font file's bytes (kept, not copied).</summary>
    public Font(string fontName, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        name = fontName ?? string.Empty;
        _data = data;
    }

    /// <summary>The font file's bytes. The array is the font's own; callers must not change it.</summary>
    public byte[] data { get { ThrowIfDestroyed(); return _data; } }

    /// <summary>Lower-case file extension the backend needs to load the bytes: ".otf" for OpenType/CFF, else ".ttf".</summary>
    public string fileExtension => _data.AsSpan().StartsWith("OTTO"u8) ? ".otf" : ".ttf";

    /// <summary>Slot for the window backend's loaded font; disposed with the font when it is IDisposable.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Destroying the font also drops the backend's loaded font.</summary>
    internal override void DestroyNow()
    {
        (NativeHandle as IDisposable)?.Dispose();
        NativeHandle = null;
        base.DestroyNow();
    }
}
