using Hearth.Core;

namespace Hearth.UI;

/// <summary>A piece of text with one style: its colour when a colour tag sets one (else the element's colour), and its font size when a size tag sets one.</summary>
public readonly record struct TextRun(string Text, Color? Color, float? Size);
