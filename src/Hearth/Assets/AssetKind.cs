namespace Hearth.Assets;

/// <summary>What an entry of an asset bundle holds; stored as one byte in the bundle's entry table.</summary>
public enum AssetKind : byte
{
    /// <summary>Raw bytes, loaded as a <see cref="TextAsset"/> (text is their UTF-8 reading).</summary>
    Text = 1,
    /// <summary>A PNG image, loaded as a <see cref="Texture2D"/>.</summary>
    Texture = 2,
    /// <summary>A rectangle over a texture entry of the same bundle, loaded as a <see cref="Sprite"/>.</summary>
    Sprite = 3,
    /// <summary>Shader source text, loaded as a <see cref="Shader"/>.</summary>
    Shader = 4,
    /// <summary>TrueType/OpenType font bytes, loaded as a <see cref="Font"/>.</summary>
    Font = 5,
    /// <summary>Scene JSON text; opened through the scene manager, not loaded as an asset.</summary>
    Scene = 6,
    /// <summary>Scene-object template JSON text, loaded as a detached scene-object hierarchy.</summary>
    Template = 7,
}
