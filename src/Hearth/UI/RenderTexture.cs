using System.Runtime.InteropServices;
using Hearth.Core;

namespace Hearth.UI;

/// <summary>
/// An image that rendering writes into: a camera's frame handed to "OnRenderImage", or a target
/// of <see cref="Graphics.Blit(RenderTexture, RenderTexture)"/>. Its pixels are RGBA8 in memory,
/// top row first, so image effects run the same with and without a window.
/// </summary>
public class RenderTexture : EngineObject
{
    private readonly byte[] _pixels;
    private int _version = 1;

    /// <summary>Creates a transparent black image of the given size.</summary>
    public RenderTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if ((long)width * height * 4 > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(width), "The image is too large.");
        this.width = width;
        this.height = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>Width in pixels.</summary>
    public int width { get; }

    /// <summary>Height in pixels.</summary>
    public int height { get; }

    /// <summary>Grows by one every time the pixels change.</summary>
    public int version => _version;

    /// <summary>The pixels, RGBA8, top row first. Call <see cref="MarkChanged"/> after writing them.</summary>
    public Span<byte> Pixels { get { ThrowIfDestroyed(); return _pixels; } }

    /// <summary>Records that the pixels were written, so that what shows them uploads them again.</summary>
    public void MarkChanged() => _version++;

    /// <summary>Fills the whole image with one colour.</summary>
    public void Clear(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        // One 32-bit fill instead of four byte stores a pixel: cameras clear a full-screen image every frame.
        ReadOnlySpan<byte> pixel = [r, g, b, a];
        MemoryMarshal.Cast<byte, uint>(Pixels).Fill(MemoryMarshal.Read<uint>(pixel));
        MarkChanged();
    }

    /// <summary>The colour of pixel (x, y), counted from the top-left corner.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)width) throw new ArgumentOutOfRangeException(nameof(x));
        if ((uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(y));
        int o = (y * width + x) * 4;
        var p = Pixels;
        return new Color(p[o] / 255f, p[o + 1] / 255f, p[o + 2] / 255f, p[o + 3] / 255f);
    }
}
