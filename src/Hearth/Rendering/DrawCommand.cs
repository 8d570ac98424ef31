using Hearth.Core;

namespace Hearth.Rendering;

/// <summary>
/// One draw call as recorded by <see cref="HeadlessBackend"/>. For textures, <see cref="Rotation"/>
/// (degrees clockwise) and <see cref="Origin"/> are those of <see cref="IRenderBackend.DrawTextureRotated"/>;
/// an unturned draw has rotation 0 and origin (0, 0).
/// </summary>
public readonly record struct DrawCommand(DrawCommandKind Kind, Rect Rect, Color Color, int Handle = 0, string? Text = null, float Size = 0f, Rect Source = default, float Rotation = 0f, Vector2 Origin = default);

/// <summary>Kinds of recorded draw calls.</summary>
public enum DrawCommandKind
{
    /// <summary><see cref="IRenderBackend.FillRect"/>.</summary>
    FillRect,
    /// <summary><see cref="IRenderBackend.DrawTexture"/>.</summary>
    Texture,
    /// <summary><see cref="IRenderBackend.DrawText"/>.</summary>
    Text,
}
