using Hearth.Assets;

namespace Hearth.UI;

/// <summary>Laid-out glyphs that share one font and one pixel size, drawn by one backend call.</summary>
public sealed record GlyphBatch(Font Font, int PixelSize, PlacedGlyph[] Glyphs);
