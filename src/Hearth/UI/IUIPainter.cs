using Hearth.Assets;
using Hearth.Core;

namespace Hearth.UI;

/// <summary>
/// What the UI drawer asks of a backend, in screen pixels (origin top-left, y down), in drawing
/// order: later calls paint over earlier ones. Colours are straight (not premultiplied) alpha.
/// </summary>
public interface IUIPainter
{
    /// <summary>Fills a rectangle with a colour.</summary>
    void FillRect(Rect rect, Color color);

    /// <summary>Draws the <paramref name="source"/> part of a texture (texture pixels, top-left origin) stretched over <paramref name="destination"/>, tinted.</summary>
    void DrawTexture(Texture2D texture, Rect source, Rect destination, Color tint);

    /// <summary>
    /// Draws glyphs of one font at one pixel size. Each glyph's position is the top-left corner of
    /// its line box in that font, as <see cref="Fonts.TrueTypeFace"/> measures it.
    /// </summary>
    void DrawGlyphs(Font font, int pixelSize, ReadOnlySpan<PlacedGlyph> glyphs);
}
