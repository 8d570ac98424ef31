namespace Hearth.Imaging;

/// <summary>
/// A decoded image: 8-bit RGBA pixels, 4 bytes per pixel, rows from the top of the image down.
/// </summary>
public sealed class PngImage
{
    /// <summary>Wraps pixel data; <paramref name="rgba"/> must hold exactly width × height × 4 bytes.</summary>
    public PngImage(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"Expected {(long)width * height * 4} bytes of RGBA data, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels, RGBA8, top row first.</summary>
    public byte[] Rgba { get; }
}
