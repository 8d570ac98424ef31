using Hearth.Core;

namespace Hearth.UI;

/// <summary>One laid-out character: its codepoint, the top-left corner of its font's line box in screen pixels, and its colour.</summary>
public readonly record struct PlacedGlyph(int Codepoint, float X, float Y, Color Color);
