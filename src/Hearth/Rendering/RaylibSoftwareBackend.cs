/*
 * Paints synchronously: each draw call changes the frame array before it returns, so there is no
 * batch to flush and EndFrame has nothing to do. Rectangles and textures go through Clip to find
 * the screen pixels they cover, text checks its bounds pixel by pixel, and all of them write
 * through Blend. BeginFrame repaints the whole array, so until then the last picture stays
 * readable through Pixels or CaptureScreenshot. Textures are managed copies, while glyphs are
 * native memory that UnloadFont or Dispose must free.
 */
using Hearth.Imaging;
using Hearth.Input;
using Raylib_cs;
using EngineColor = Hearth.Core.Color;
using EngineRect = Hearth.Core.Rect;
using EngineVector2 = Hearth.Core.Vector2;

namespace Hearth.Rendering;

/// <summary>
/// A backend without a window that still makes pixels: it paints every draw call into an RGBA image
/// in memory (straight-alpha blending, nearest-pixel texture sampling) and rasterizes glyphs with
/// the window library's CPU font rasterizer, so text looks as it does in the window. Used for
/// screenshots of headless runs; it takes no input and never asks to close.
/// </summary>
public sealed unsafe class RaylibSoftwareBackend : IRenderBackend
{
    /// <summary>
    /// Four bytes a pixel with no row padding, so pixel (x, y) starts at (y * ScreenWidth + x) * 4.
    /// Pixels exposes this same array, so a span taken earlier shows later drawing.
    /// </summary>
    private readonly byte[] _frame;
    private readonly Dictionary<int, (int Width, int Height, byte[] Pixels)> _textures = new();
    private readonly Dictionary<int, RasterFont> _fonts = new();
    /// <summary>
    /// Incremented before use, so the first handle is 1. Textures and fonts share the counter, so a
    /// font handle passed as a texture finds nothing instead of a wrong image.
    /// </summary>
    private int _nextHandle;
    private bool _disposed;

    /// <summary>Creates an in-memory surface of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public RaylibSoftwareBackend(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The screen size must be positive.");
        ScreenWidth = width;
        ScreenHeight = height;
        _frame = new byte[width * height * 4];
    }

    /// <inheritdoc />
    public int ScreenWidth { get; }

    /// <inheritdoc />
    public int ScreenHeight { get; }

    /// <inheritdoc />
    public bool CloseRequested => false;

    /// <summary>The pixels drawn so far (RGBA8, top row first).</summary>
    public ReadOnlySpan<byte> Pixels => _frame;

    /// <inheritdoc />
    public void PollInput(InputState state) { }

    /// <inheritdoc />
    public void BeginFrame(EngineColor clearColor)
    {
        // The clear colour's alpha is dropped and 255 written instead. Blend then keeps each pixel
        // opaque, because a + 255 * (255 - a) / 255 is 255 again.
        var (r, g, b, _) = clearColor.ToBytes();
        for (int i = 0; i < _frame.Length; i += 4)
        {
            _frame[i] = r; _frame[i + 1] = g; _frame[i + 2] = b; _frame[i + 3] = 255;
        }
    }

    /// <inheritdoc />
    public void FillRect(EngineRect rect, EngineColor color)
    {
        var (r, g, b, a) = color.ToBytes();
        if (a == 0) return;
        Clip(rect, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                Blend((y * ScreenWidth + x) * 4, r, g, b, a);
    }

    /// <inheritdoc />
    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        // The long cast keeps a large size from wrapping in int: 40000 × 40000 needs 6,400,000,000
        // bytes and is rejected here.
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException("Fewer pixel bytes than width × height × 4.", nameof(rgba));
        int handle = ++_nextHandle;
        // The copy lets the caller reuse its buffer at once, and the slice drops bytes beyond the
        // last pixel.
        _textures[handle] = (width, height, rgba[..(width * height * 4)].ToArray());
        return handle;
    }

    /// <inheritdoc />
    public void DestroyTexture(int texture) => _textures.Remove(texture);

    /// <inheritdoc />
    public void DrawTexture(int texture, EngineRect source, EngineRect destination, EngineColor tint)
    {
        if (!_textures.TryGetValue(texture, out var t) || destination.width <= 0 || destination.height <= 0) return;
        var (tr, tg, tb, ta) = tint.ToBytes();
        Clip(destination, out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y < y1; y++)
        {
            // Sampled at the pixel's centre, hence the 0.5. With a source 2 high drawn 4 high from
            // y = 0, rows 0 to 3 give 0.25, 0.75, 1.25 and 1.75, so texture rows 0, 0, 1, 1.
            int sy = (int)(source.y + (y + 0.5f - destination.y) * source.height / destination.height);
            // A negative row becomes a huge unsigned number, so one comparison rejects both sides.
            // Parts of the source outside the texture are left unpainted, neither wrapped nor
            // stretched.
            if ((uint)sy >= (uint)t.Height) continue;
            for (int x = x0; x < x1; x++)
            {
                int sx = (int)(source.x + (x + 0.5f - destination.x) * source.width / destination.width);
                if ((uint)sx >= (uint)t.Width) continue;
                int s = (sy * t.Width + sx) * 4;
                // Tint scales each channel, alpha included: 255 leaves it as it is, and a texture
                // alpha of 128 under a tint alpha of 128 gives 64.
                Blend((y * ScreenWidth + x) * 4, (byte)(t.Pixels[s] * tr / 255), (byte)(t.Pixels[s + 1] * tg / 255),
                    (byte)(t.Pixels[s + 2] * tb / 255), (byte)(t.Pixels[s + 3] * ta / 255));
            }
        }
    }

    /// <inheritdoc />
    public void DrawTextureRotated(int texture, EngineRect source, EngineRect destination, EngineVector2 origin, float rotation, EngineColor tint)
    {
        // Without a turn the pivot only shifts the quad, so its top-left corner is the destination
        // point minus the origin.
        if (rotation == 0f)
        {
            DrawTexture(texture, source, new EngineRect(destination.x - origin.x, destination.y - origin.y, destination.width, destination.height), tint);
            return;
        }
        if (!_textures.TryGetValue(texture, out var t) || destination.width <= 0 || destination.height <= 0) return;
        var (tr, tg, tb, ta) = tint.ToBytes();
        float radians = rotation * MathF.PI / 180f, cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        // The turned quad's screen bounds: its four corners about the pivot point.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (cx, cy) in new[] { (0f, 0f), (destination.width, 0f), (0f, destination.height), (destination.width, destination.height) })
        {
            // The corner is taken relative to the pivot, turned, then moved to the destination
            // point. At 90 degrees with origin (0, 0) the corner (10, 0) lands 10 pixels below
            // that point, which is clockwise because y points down.
            float lx = cx - origin.x, ly = cy - origin.y;
            float sx = destination.x + lx * cos - ly * sin, sy = destination.y + lx * sin + ly * cos;
            minX = MathF.Min(minX, sx); maxX = MathF.Max(maxX, sx); minY = MathF.Min(minY, sy); maxY = MathF.Max(maxY, sy);
        }
        // The extra pixel makes up for Clip's rounding, so the far edges are not cut off. The box
        // may be too large, since pixels outside the quad are rejected one by one below.
        Clip(new EngineRect(minX, minY, maxX - minX + 1, maxY - minY + 1), out int x0, out int y0, out int x1, out int y1);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                // Back from the screen pixel's centre into the quad: turn by -rotation about the pivot.
                float dx = x + 0.5f - destination.x, dy = y + 0.5f - destination.y;
                // Going from screen to quad gives each covered pixel exactly one sample, so the
                // turned image has no holes. At 90 degrees with origin (0, 0), dx = 0 and dy = 10
                // give u = 10 and v = 0, undoing the corner example above.
                float u = dx * cos + dy * sin + origin.x, v = -dx * sin + dy * cos + origin.y;
                if (u < 0 || v < 0 || u >= destination.width || v >= destination.height) continue;
                int sx = (int)(source.x + u * source.width / destination.width);
                int sy = (int)(source.y + v * source.height / destination.height);
                if ((uint)sx >= (uint)t.Width || (uint)sy >= (uint)t.Height) continue;
                int s = (sy * t.Width + sx) * 4;
                Blend((y * ScreenWidth + x) * 4, (byte)(t.Pixels[s] * tr / 255), (byte)(t.Pixels[s + 1] * tg / 255),
                    (byte)(t.Pixels[s + 2] * tb / 255), (byte)(t.Pixels[s + 3] * ta / 255));
            }
        }
    }

    /// <inheritdoc />
    public int LoadFont(ReadOnlySpan<byte> fontFile, int baseSize, IReadOnlyCollection<int>? codepoints)
    {
        if (fontFile.IsEmpty) throw new ArgumentException("The font file is empty.", nameof(fontFile));
        if (baseSize <= 0) throw new ArgumentOutOfRangeException(nameof(baseSize), "The font size must be positive.");
        // The default is 95 code points from 32, that is 32 to 126.
        var points = codepoints?.ToArray() ?? Enumerable.Range(32, 95).ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = fontFile)
        fixed (int* cps = points)
            glyphs = Raylib.LoadFontData(data, fontFile.Length, baseSize, cps, points.Length, FontType.Default);
        if (glyphs == null) throw new InvalidOperationException("The font could not be rasterized (not a TrueType/OpenType file the window library reads).");
        var index = new Dictionary<int, int>(points.Length);
        // Maps a code point to its place in the glyph array. TryAdd keeps the first entry when the
        // caller lists a code point twice, where Add would throw.
        for (int i = 0; i < points.Length; i++) index.TryAdd(glyphs[i].Value, i);
        int handle = ++_nextHandle;
        _fonts[handle] = new RasterFont(glyphs, points.Length, index);
        return handle;
    }

    /// <inheritdoc />
    public void UnloadFont(int font)
    {
        // Removing the entry before freeing means a second call, or a later Dispose, cannot free
        // the same glyphs again.
        if (!_fonts.Remove(font, out var f)) return;
        Raylib.UnloadFontData(f.Glyphs, f.Count);
    }

    /// <inheritdoc />
    public bool FontHasGlyph(int font, int codepoint) => _fonts.TryGetValue(font, out var f) && f.Index.ContainsKey(codepoint);

    /// <inheritdoc />
    public EngineVector2 MeasureText(int font, string text, float size)
    {
        if (!_fonts.TryGetValue(font, out var f) || string.IsNullOrEmpty(text)) return new EngineVector2(0f, 0f);
        float width = 0f;
        // Runes join surrogate pairs into one code point. Missing characters add nothing, and
        // DrawText skips the same ones and moves by the same advances, so the two must change
        // together.
        foreach (var rune in text.EnumerateRunes())
            if (f.Index.TryGetValue(rune.Value, out int i)) width += f.Glyphs[i].AdvanceX;
        return new EngineVector2(width, size);
    }

    /// <inheritdoc />
    public void DrawText(int font, string text, EngineVector2 position, float size, EngineColor color)
    {
        if (!_fonts.TryGetValue(font, out var f) || string.IsNullOrEmpty(text)) return;
        var (r, g, b, a) = color.ToBytes();
        float penX = position.x;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!f.Index.TryGetValue(rune.Value, out int i)) continue;
            var glyph = f.Glyphs[i];
            var image = glyph.Image;
            // Glyph bitmaps are one grey byte per pixel: the coverage.
            if (image.Data != null && image.Format == PixelFormat.UncompressedGrayscale)
            {
                var coverage = (byte*)image.Data;
                // Only the drawing position is rounded. The pen keeps its fraction, so from 10.4
                // an advance of 7 leads to 17.4 and draws at 17.
                int left = (int)MathF.Round(penX) + glyph.OffsetX, top = (int)MathF.Round(position.y) + glyph.OffsetY;
                for (int y = 0; y < image.Height; y++)
                {
                    int sy = top + y;
                    if ((uint)sy >= (uint)ScreenHeight) continue;
                    for (int x = 0; x < image.Width; x++)
                    {
                        int sx = left + x;
                        if ((uint)sx >= (uint)ScreenWidth) continue;
                        int cov = coverage[y * image.Width + x];
                        // Coverage scales the text colour's alpha, which smooths the edges:
                        // coverage 128 with alpha 128 blends at 64.
                        if (cov != 0) Blend((sy * ScreenWidth + sx) * 4, r, g, b, (byte)(cov * a / 255));
                    }
                }
            }
            // Outside the bitmap check, so a glyph without a bitmap still moves the pen.
            penX += glyph.AdvanceX;
        }
    }

    /// <inheritdoc />
    public bool CaptureScreenshot(string pngPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(pngPath);
        File.WriteAllBytes(pngPath, PngEncoder.Encode(ScreenWidth, ScreenHeight, _frame));
        return true;
    }

    /// <inheritdoc />
    public void EndFrame() { }

    /// <summary>Frees the rasterized glyphs.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var f in _fonts.Values) Raylib.UnloadFontData(f.Glyphs, f.Count);
        _fonts.Clear();
        _textures.Clear();
    }

    /// <summary>Rasterized glyphs of one font at one size, owned by the window library until unloaded.</summary>
    private sealed class RasterFont(GlyphInfo* glyphs, int count, Dictionary<int, int> index)
    {
        /// <summary>
        /// Unmanaged memory that the garbage collector does not release. Count must stay the number
        /// of glyphs loaded, because UnloadFontData uses it to free each bitmap.
        /// </summary>
        public GlyphInfo* Glyphs { get; } = glyphs;
        public int Count { get; } = count;
        public Dictionary<int, int> Index { get; } = index;
    }

    /// <summary>
    /// Gives half-open pixel ranges: x1 and y1 are not painted. Both edges are rounded, not the
    /// size, so rectangles sharing an edge neither overlap nor leave a gap. x = 10.4 with width 5
    /// covers 10 to 14. A rectangle off the screen or with a negative size yields an empty range.
    /// </summary>
    private void Clip(EngineRect rect, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Clamp((int)MathF.Round(rect.x), 0, ScreenWidth);
        y0 = Math.Clamp((int)MathF.Round(rect.y), 0, ScreenHeight);
        x1 = Math.Clamp((int)MathF.Round(rect.x + rect.width), 0, ScreenWidth);
        y1 = Math.Clamp((int)MathF.Round(rect.y + rect.height), 0, ScreenHeight);
    }

    /// <summary>
    /// Expects the offset of a pixel already known to be on the screen; an x past the right edge
    /// would paint into the next row.
    /// </summary>
    private void Blend(int o, byte r, byte g, byte b, byte a)
    {
        if (a == 255)
        {
            _frame[o] = r; _frame[o + 1] = g; _frame[o + 2] = b; _frame[o + 3] = 255;
            return;
        }
        int inv = 255 - a;
        // Adding 127 rounds the division to the nearest value. 200 at alpha 128 over 100 is (25600
        // + 12700 + 127) / 255 = 150.
        _frame[o] = (byte)((r * a + _frame[o] * inv + 127) / 255);
        _frame[o + 1] = (byte)((g * a + _frame[o + 1] * inv + 127) / 255);
        _frame[o + 2] = (byte)((b * a + _frame[o + 2] * inv + 127) / 255);
        _frame[o + 3] = (byte)Math.Min(255, a + _frame[o + 3] * inv / 255);
    }
}
