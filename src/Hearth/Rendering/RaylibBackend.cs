using System.Text;
using Hearth.Imaging;
using Hearth.Input;
using Raylib_cs;
using EngineColor = Hearth.Core.Color;
using EngineRect = Hearth.Core.Rect;
using EngineVector2 = Hearth.Core.Vector2;

namespace Hearth.Rendering;

/// <summary>
/// A real desktop window drawn with Raylib (OpenGL). Opening it needs a display: on a machine
/// without one, run under Xvfb (<c>Xvfb :99 &amp;</c>, <c>DISPLAY=:99</c>). Textures and fonts live
/// on the GPU and are addressed by handle; closing the window (or disposing the backend) frees them.
/// Only one window can be open per process.
/// </summary>
public sealed class RaylibBackend : IRenderBackend
{
    /// <summary>
    /// Static because Raylib keeps its window in global state. It is set at the end of a successful
    /// open and cleared after CloseWindow.
    /// </summary>
    private static bool s_windowOpen;

    private readonly Dictionary<int, Raylib_cs.Texture2D> _textures = new();
    private readonly Dictionary<int, Font> _fonts = new();
    /// <summary>
    /// Shared by textures and fonts, so one number never names both. It is incremented before use:
    /// the first handle is 1, and 0 stays free to mean none.
    /// </summary>
    private int _nextHandle;
    /// <summary>
    /// True between BeginFrame and EndFrame.
    /// </summary>
    private bool _inFrame;
    private bool _disposed;

    /// <summary>
    /// Opens a window of <paramref name="width"/> × <paramref name="height"/> pixels titled
    /// <paramref name="title"/>; throws <see cref="InvalidOperationException"/> with the reason when
    /// no window can be opened (no display, no OpenGL).
    /// </summary>
    public RaylibBackend(int width, int height, string title, bool resizable = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The window size must be positive.");
        if (s_windowOpen) throw new InvalidOperationException("A window is already open in this process.");
        // A non-null result is the reason to refuse. Otherwise the probe may hand back something
        // in held, which must stay alive until InitWindow has finished.
        if (RaylibDisplayProbe.WhyNoDisplay(out var held) is { } why) throw new InvalidOperationException(why);
        try
        {
            // The log level and the resizable flag are set before InitWindow because they affect
            // how the window is created and what is logged meanwhile.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (resizable) Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            try
            {
                Raylib.InitWindow(width, height, title ?? string.Empty);
            }
            catch (DllNotFoundException e)
            {
                throw new InvalidOperationException($"The window library could not be loaded: {e.Message}", e);
            }
            // InitWindow can fail without throwing, so readiness is checked separately.
            if (!Raylib.IsWindowReady())
                throw new InvalidOperationException("The window could not be opened (no usable display or OpenGL driver).");
        }
        finally
        {
            held?.Dispose(); // only once the window has its own connection
        }
        // Reached only when nothing above threw, so a failed open leaves the flag false and a
        // later attempt is not refused.
        s_windowOpen = true;
        // The game reads Escape itself; the window closes through its close button only.
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    /// <inheritdoc />
    public int ScreenWidth => Raylib.GetScreenWidth();

    /// <inheritdoc />
    public int ScreenHeight => Raylib.GetScreenHeight();

    /// <inheritdoc />
    public bool CloseRequested => !_disposed && Raylib.WindowShouldClose();

    /// <inheritdoc />
    public void PollInput(InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // Held keys are only added here, never removed, so a state reused between polls must
        // arrive with KeysDown already emptied.
        foreach (var (key, native) in RaylibKeyMap.Pairs)
            if (Raylib.IsKeyDown((KeyboardKey)native)) state.KeysDown.Add(key);
        state.MouseButtons[0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        state.MouseButtons[1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        state.MouseButtons[2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        var mouse = Raylib.GetMousePosition();
        state.PointerPosition = new EngineVector2(mouse.X, mouse.Y);
        state.ScrollDelta = Raylib.GetMouseWheelMove();
        var typed = new StringBuilder();
        // GetCharPressed takes one code point from a queue and gives 0 when it is empty, so the
        // loop drains what was typed since the last poll. Surrogates and values above 0x10FFFF are
        // skipped because ConvertFromUtf32 throws on them. A code point such as 0x1F600 adds two
        // chars.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c > 0 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        state.TypedText = typed.ToString();
    }

    /// <inheritdoc />
    public void BeginFrame(EngineColor clearColor)
    {
        Raylib.BeginDrawing();
        _inFrame = true;
        Raylib.ClearBackground(ToNative(clearColor));
    }

    /// <inheritdoc />
    public void FillRect(EngineRect rect, EngineColor color) => Raylib.DrawRectangleRec(ToNative(rect), ToNative(color));

    /// <inheritdoc />
    public unsafe int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        // The cast makes the whole product 64-bit. At 40000 × 40000 the byte count is
        // 6,400,000,000, which would overflow an int and defeat the check.
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException("Fewer pixel bytes than width × height × 4.", nameof(rgba));
        Raylib_cs.Texture2D texture;
        fixed (byte* pixels = rgba)
        {
            // The image only borrows the pinned managed pixels, so it must not go to UnloadImage.
            // The upload finishes inside the fixed block, and the pointer is not used afterwards.
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id == 0) throw new InvalidOperationException($"The GPU refused a {width}x{height} texture.");
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        int handle = ++_nextHandle;
        _textures[handle] = texture;
        return handle;
    }

    /// <inheritdoc />
    public void DestroyTexture(int texture)
    {
        if (_disposed || !_textures.Remove(texture, out var t)) return;
        DrawPendingBatch();
        Raylib.UnloadTexture(t);
    }

    /// <inheritdoc />
    public void DrawTexture(int texture, EngineRect source, EngineRect destination, EngineColor tint)
    {
        if (!_textures.TryGetValue(texture, out var t)) return;
        // With a zero origin and no rotation, the destination's x and y are its top-left corner.
        Raylib.DrawTexturePro(t, ToNative(source), ToNative(destination), System.Numerics.Vector2.Zero, 0f, ToNative(tint));
    }

    /// <inheritdoc />
    public void DrawTextureRotated(int texture, EngineRect source, EngineRect destination, EngineVector2 origin, float rotation, EngineColor tint)
    {
        if (!_textures.TryGetValue(texture, out var t)) return;
        Raylib.DrawTexturePro(t, ToNative(source), ToNative(destination), new System.Numerics.Vector2(origin.x, origin.y), rotation, ToNative(tint));
    }

    /// <inheritdoc />
    public int LoadFont(ReadOnlySpan<byte> fontFile, int baseSize, IReadOnlyCollection<int>? codepoints)
    {
        if (fontFile.IsEmpty) throw new ArgumentException("The font file is empty.", nameof(fontFile));
        if (baseSize <= 0) throw new ArgumentOutOfRangeException(nameof(baseSize), "The font size must be positive.");
        // 95 values from 32 give 32 to 126, the printable ASCII range.
        var points = codepoints?.ToArray() ?? Enumerable.Range(32, 95).ToArray();
        var bytes = fontFile.ToArray();
        // Raylib picks its loader by file extension. OpenType files with CFF outlines start with
        // "OTTO"; other data is passed as .ttf.
        string type = bytes.AsSpan().StartsWith("OTTO"u8) ? ".otf" : ".ttf";
        var font = Raylib.LoadFontFromMemory(type, bytes, baseSize, points, points.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0)
            throw new InvalidOperationException("The font could not be loaded (not a TrueType/OpenType file the window library reads).");
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        int handle = ++_nextHandle;
        _fonts[handle] = font;
        return handle;
    }

    /// <inheritdoc />
    public void UnloadFont(int font)
    {
        if (_disposed || !_fonts.Remove(font, out var f)) return;
        DrawPendingBatch();
        Raylib.UnloadFont(f);
    }

    /// <inheritdoc />
    public unsafe bool FontHasGlyph(int font, int codepoint)
    {
        if (!_fonts.TryGetValue(font, out var f)) return false;
        int index = Raylib.GetGlyphIndex(f, codepoint);
        // An absent codepoint maps to the fallback glyph, whose own codepoint differs.
        return index >= 0 && index < f.GlyphCount && f.Glyphs[index].Value == codepoint;
    }

    /// <inheritdoc />
    public EngineVector2 MeasureText(int font, string text, float size)
    {
        if (!_fonts.TryGetValue(font, out var f) || string.IsNullOrEmpty(text)) return new EngineVector2(0f, 0f);
        // The zero spacing must match the one in DrawText, or measured and drawn widths would
        // differ.
        var v = Raylib.MeasureTextEx(f, text, size, 0f);
        return new EngineVector2(v.X, v.Y);
    }

    /// <inheritdoc />
    public void DrawText(int font, string text, EngineVector2 position, float size, EngineColor color)
    {
        if (!_fonts.TryGetValue(font, out var f) || string.IsNullOrEmpty(text)) return;
        Raylib.DrawTextEx(f, text, new System.Numerics.Vector2(position.x, position.y), size, 0f, ToNative(color));
    }

    /// <inheritdoc />
    public unsafe bool CaptureScreenshot(string pngPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(pngPath);
        if (!_inFrame) return false;
        // Draw calls are batched; push them to the frame buffer before reading it back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return false;
            // Four bytes a pixel: 1280 × 720 gives 3,686,400. Copying to a managed array lets the
            // alpha bytes be changed without touching the native image.
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            // The window has no meaningful alpha; a screenshot is opaque.
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            File.WriteAllBytes(pngPath, PngEncoder.Encode(image.Width, image.Height, pixels));
            return true;
        }
        finally
        {
            // Frees the native image on every way out, including a failed file write.
            Raylib.UnloadImage(image);
        }
    }

    /// <inheritdoc />
    public void EndFrame()
    {
        if (!_inFrame) return;
        _inFrame = false;
        Raylib.EndDrawing();
    }

    /// <summary>Frees the GPU textures and fonts and closes the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_inFrame) { Raylib.EndDrawing(); _inFrame = false; }
        // GPU resources are unloaded while the context still exists, so this must come before
        // CloseWindow.
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _textures.Clear();
        _fonts.Clear();
        Raylib.CloseWindow();
        s_windowOpen = false;
    }

    // Draw calls are batched until the frame ends and name their texture by its GL id; an id freed
    // mid-frame is handed to the next texture made (a rebuilt font atlas), so the quads already
    // batched would be drawn from the new one. They are drawn first.
    private void DrawPendingBatch()
    {
        if (_inFrame) Rlgl.DrawRenderBatchActive();
    }

    private static Raylib_cs.Color ToNative(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    private static Rectangle ToNative(EngineRect r) => new(r.x, r.y, r.width, r.height);
}
