using Hearth.Core;

namespace Hearth.UI;

/// <summary>The mouse as sampled at the start of a frame: position in screen pixels (top-left origin) and the left button.</summary>
public readonly record struct PointerState(Vector2 Position, bool LeftButtonDown);
