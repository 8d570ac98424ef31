using Hearth.Core;
using Hearth.Imaging;

namespace Hearth.Assets;

/// <summary>
/// A 2D image of 8-bit RGBA pixels, rows from the top down (pixel (0, 0) is the top-left corner).
/// The window backend uploads it lazily: it keeps its loaded texture in <see cref="NativeHandle"/>
/// and uploads again whenever <see cref="NativeVersion"/> differs from <see cref="version"/>.
/// </summary>
public class Texture2D : EngineObject
{
    private int _width, _height;
    private byte[] _pixels;
    private int _version = 1;

    /// <summary>Creates a texture of the given size with every pixel transparent black.</summary>
    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if ((long)width * height * 4 > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(width), "The texture is too large.");
        _width = width;
        _height = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>Creates a texture from a decoded image (its pixel array is kept, not copied).</summary>
    public Texture2D(PngImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        _width = image.Width;
        _height = image.Height;
        _pixels = image.Rgba;
    }

    /// <summary>Width in pixels.</summary>
    public int width { get { ThrowIfDestroyed(); return _width; } }

    /// <summary>Height in pixels.</summary>
    public int height { get { ThrowIfDestroyed(); return _height; } }

    /// <summary>Grows by one every time the pixels or the size change.</summary>
    public int version => _version;

    /// <summary>The pixels as RGBA8, top row first, without copying. Valid until the texture changes size.</summary>
    public ReadOnlySpan<byte> RawPixels { get { ThrowIfDestroyed(); return _pixels; } }

    /// <summary>Slot for the window backend's uploaded texture; disposed with the texture when it is IDisposable.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>The <see cref="version"/> that <see cref="NativeHandle"/> was uploaded from; the backend sets it.</summary>
    public int NativeVersion { get; set; }

    /// <summary>
    /// Replaces size and pixels with those of a PNG image. Returns false, leaving the texture as it
    /// was, when the bytes are not a PNG image this engine can read.
    /// </summary>
    public bool LoadImage(byte[] data) => TryLoadImage(data, out _);

    /// <summary>As <see cref="LoadImage"/>, also giving the reason of a failure.</summary>
    public bool TryLoadImage(byte[] data, out string? error)
    {
        ThrowIfDestroyed();
        if (data == null) { error = "No image data was given."; return false; }
        PngImage image;
        try { image = PngDecoder.Decode(data); }
        catch (PngFormatException e) { error = e.Message; return false; }
        _width = image.Width;
        _height = image.Height;
        _pixels = image.Rgba;
        _version++;
        error = null;
        return true;
    }

    /// <summary>The colour of pixel (x, y), counted from the top-left corner.</summary>
    public Color GetPixel(int x, int y)
    {
        int o = Offset(x, y);
        return new Color(_pixels[o] / 255f, _pixels[o + 1] / 255f, _pixels[o + 2] / 255f, _pixels[o + 3] / 255f);
    }

    /// <summary>Sets pixel (x, y), counted from the top-left corner. Call <see cref="Apply"/> to show the change.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        int o = Offset(x, y);
        var (r, g, b, a) = color.ToBytes();
        _pixels[o] = r; _pixels[o + 1] = g; _pixels[o + 2] = b; _pixels[o + 3] = a;
    }

    /// <summary>Marks the pixels as changed so that the renderer uploads them again.</summary>
    public void Apply()
    {
        ThrowIfDestroyed();
        _version++;
    }

    /// <summary>A copy of the pixels as RGBA8, top row first.</summary>
    public byte[] GetRawTextureData() => RawPixels.ToArray();

    /// <summary>The texture as an RGBA PNG file.</summary>
    public byte[] EncodeToPNG() => PngEncoder.Encode(width, height, _pixels);

    /// <summary>Destroying the texture also drops the backend's upload.</summary>
    internal override void DestroyNow()
    {
        (NativeHandle as IDisposable)?.Dispose();
        NativeHandle = null;
        base.DestroyNow();
    }

    private int Offset(int x, int y)
    {
        ThrowIfDestroyed();
        if ((uint)x >= (uint)_width) throw new ArgumentOutOfRangeException(nameof(x));
        if ((uint)y >= (uint)_height) throw new ArgumentOutOfRangeException(nameof(y));
        return (y * _width + x) * 4;
    }
}
