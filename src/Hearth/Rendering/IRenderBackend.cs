using Hearth.Core;
using Hearth.Input;

namespace Hearth.Rendering;

/// <summary>
/// What the frame loop needs of a drawing surface: a window or nothing at all. Coordinates are
/// screen pixels with the origin at the top-left corner and y pointing down. All members are called
/// on the main thread. Within a frame the order is <see cref="PollInput"/>, <see cref="BeginFrame"/>,
/// draw calls, optionally <see cref="CaptureScreenshot"/>, then <see cref="EndFrame"/>.
/// </summary>
public interface IRenderBackend : IDisposable
{
    /// <summary>Current drawing surface width in pixels.</summary>
    int ScreenWidth { get; }

    /// <summary>Current drawing surface height in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>True once the user asked to close the window; the player then quits.</summary>
    bool CloseRequested { get; }

    /// <summary>Fills <paramref name="state"/> with the keys and mouse buttons held now and the pointer position.</summary>
    void PollInput(InputState state);

    /// <summary>Starts drawing a frame, clearing the surface to <paramref name="clearColor"/>.</summary>
    void BeginFrame(Color clearColor);

    /// <summary>Fills a rectangle with a colour (alpha blended).</summary>
    void FillRect(Rect rect, Color color);

    /// <summary>
    /// Makes a texture from RGBA pixels (4 bytes a pixel, rows top to bottom) and gives its handle
    /// (never 0). May be called outside a frame.
    /// </summary>
    int CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);

    /// <summary>Releases a texture; unknown handles are ignored.</summary>
    void DestroyTexture(int texture);

    /// <summary>Draws the <paramref name="source"/> part of a texture (texture pixels) into <paramref name="destination"/>, tinted.</summary>
    void DrawTexture(int texture, Rect source, Rect destination, Color tint);

    /// <summary>
    /// Draws the <paramref name="source"/> part of a texture as a <paramref name="destination"/>-sized
    /// quad turned by <paramref name="rotation"/> degrees clockwise (on screen, y down) about its point
    /// <paramref name="origin"/> (pixels from the quad's top-left corner), which lands at
    /// (<paramref name="destination"/>.x, <paramref name="destination"/>.y). A backend that cannot turn
    /// textures draws the quad unturned at the same place.
    /// </summary>
    void DrawTextureRotated(int texture, Rect source, Rect destination, Vector2 origin, float rotation, Color tint) =>
        DrawTexture(texture, source, new Rect(destination.x - origin.x, destination.y - origin.y, destination.width, destination.height), tint);

    /// <summary>
    /// Loads a font from the bytes of a TTF/OTF file, rasterised at <paramref name="baseSize"/> pixels
    /// for the given code points (null: the printable ASCII range), and gives its handle (never 0).
    /// </summary>
    int LoadFont(ReadOnlySpan<byte> fontFile, int baseSize, IReadOnlyCollection<int>? codepoints);

    /// <summary>Releases a font; unknown handles are ignored.</summary>
    void UnloadFont(int font);

    /// <summary>True when the font has a glyph for the code point (so callers can fall back to another font per glyph).</summary>
    bool FontHasGlyph(int font, int codepoint);

    /// <summary>Size in pixels of <paramref name="text"/> drawn with the font at <paramref name="size"/> pixels.</summary>
    Vector2 MeasureText(int font, string text, float size);

    /// <summary>Draws text with its top-left corner at <paramref name="position"/>.</summary>
    void DrawText(int font, string text, Vector2 position, float size, Color color);

    /// <summary>Writes what was drawn so far in this frame to a PNG file; false when the backend has no pixels to write.</summary>
    bool CaptureScreenshot(string pngPath);

    /// <summary>Ends the frame and presents it.</summary>
    void EndFrame();
}
