/*
 * Wraps a headless 800 x 600 backend and forwards the drawing calls to it, while recording which
 * font and texture handles are currently held. A handle enters its set when it is created and
 * leaves when it is released, so a test can draw through a painter and then read the live counts
 * to see whether everything was given back.
 */
using Hearth.Core;
using Hearth.Input;
using Hearth.Rendering;

namespace Hearth.Tests.UI;

/// <summary>A headless backend that keeps count of the fonts and textures it holds, to see that painters give them back.</summary>
public sealed class FontCountingBackend : IRenderBackend
{
    private readonly HeadlessBackend _inner = new(800, 600);
    /// <summary>
    /// Sets rather than counters, so releasing a handle twice or releasing an unknown one cannot
    /// push a count below the truth.
    /// </summary>
    private readonly HashSet<int> _fonts = new();
    private readonly HashSet<int> _textures = new();

    public int LiveFonts => _fonts.Count;
    public int LiveTextures => _textures.Count;

    public int ScreenWidth => _inner.ScreenWidth;
    public int ScreenHeight => _inner.ScreenHeight;
    /// <summary>
    /// Fixed at false instead of being forwarded, so this backend never asks a player to stop.
    /// </summary>
    public bool CloseRequested => false;
    public void PollInput(InputState state) => _inner.PollInput(state);
    public void BeginFrame(Color clearColor) => _inner.BeginFrame(clearColor);
    public void FillRect(Rect rect, Color color) => _inner.FillRect(rect, color);

    public int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // The handle is recorded only after the inner call returns, so a failed creation is not
        // counted.
        int handle = _inner.CreateTexture(width, height, rgba);
        _textures.Add(handle);
        return handle;
    }

    public void DestroyTexture(int texture)
    {
        _textures.Remove(texture);
        _inner.DestroyTexture(texture);
    }

    public void DrawTexture(int texture, Rect source, Rect destination, Color tint) => _inner.DrawTexture(texture, source, destination, tint);

    public int LoadFont(ReadOnlySpan<byte> fontFile, int baseSize, IReadOnlyCollection<int>? codepoints)
    {
        int handle = _inner.LoadFont(fontFile, baseSize, codepoints);
        _fonts.Add(handle);
        return handle;
    }

    public void UnloadFont(int font)
    {
        _fonts.Remove(font);
        _inner.UnloadFont(font);
    }

    public bool FontHasGlyph(int font, int codepoint) => _inner.FontHasGlyph(font, codepoint);
    public Vector2 MeasureText(int font, string text, float size) => _inner.MeasureText(font, text, size);
    public void DrawText(int font, string text, Vector2 position, float size, Color color) => _inner.DrawText(font, text, position, size, color);
    public bool CaptureScreenshot(string pngPath) => _inner.CaptureScreenshot(pngPath);
    public void EndFrame() => _inner.EndFrame();
    /// <summary>
    /// Leaves both sets as they are: disposing the backend does not make unreleased handles look
    /// returned.
    /// </summary>
    public void Dispose() => _inner.Dispose();
}
