/*
 * Supplies the bundle that the damage and template tests share, built from fixed contents. The
 * damage tests rely on the two Assets/Data names being the first two in the table, so a new path
 * that sorts before them breaks the swap made there.
 */
using Hearth.Assets;
using Hearth.Core;
using Hearth.Imaging;

namespace Hearth.Tests.Assets;

/// <summary>A small bundle holding one entry of every kind.</summary>
public static class BundleFixture
{
    public const string TextPath = "Assets/Data/config.json";
    public const string BytesPath = "Assets/Data/blob.bytes";
    public const string TexturePath = "Assets/Textures/logo.png";
    /// <summary>
    /// Shares the short name "logo" with the texture, so a load by that name depends on the
    /// requested type.
    /// </summary>
    public const string SpritePath = "Assets/Sprites/logo.asset";
    public const string ShaderPath = "Assets/Shaders/Unlit.shader";
    public const string FontPath = "Assets/Fonts/Mono.ttf";
    public const string ScenePath = "Assets/HotUpdateResources/Scene/Game.scene";

    public const string Text = "{\"greeting\":\"你好\"}";
    public const string ShaderSource = "void main() { gl_FragColor = vec4(1.0); }";
    public const string SceneJson = "{\"objects\":[]}";
    /// <summary>
    /// Not valid UTF-8, so a trip through a string would alter it.
    /// </summary>
    public static readonly byte[] Blob = [0, 0xFF, 0xFE, 0x80, 1, 2, 3];
    public static readonly byte[] FontBytes = [0, 1, 0, 0, 0, 5, 0x80, 0, 3, 0, 0x50];
    public static readonly byte[] LogoPixels = PngFixture.Pixels(4, 2, seed: 7);

    /// <summary>
    /// Returns a new builder on each call, so a test can add entries without affecting others.
    /// </summary>
    public static AssetBundleBuilder Builder() => new AssetBundleBuilder()
        .AddText(TextPath, Text)
        .AddBytes(BytesPath, Blob)
        .AddTexture(TexturePath, PngEncoder.Encode(4, 2, LogoPixels))
        .AddSprite(SpritePath, TexturePath, new Rect(1, 0, 2, 2), new Vector2(0.25f, 0.75f), 50f)
        .AddShader(ShaderPath, ShaderSource)
        .AddFont(FontPath, FontBytes)
        .AddScene(ScenePath, SceneJson);

    public static byte[] Bytes() => Builder().ToArray();
}
