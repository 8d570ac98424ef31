using Hearth.Imaging;

namespace Mirvane.Tests.Bundles;

/// <summary>The small content tree most bundle tests build: texts, textures, a group, a scene, a template and a shader.</summary>
public static class BundleContent
{
    public const string Package = "Main";
    public const string Alpha = "Assets/Res/Text/alpha.txt";
    public const string Beta = "Assets/Res/Text/beta.txt";
    public const string Logo = "Assets/Res/Texture/logo.png";
    public const string GroupKey = "Res/UI/";
    public const string Icon = "Assets/Res/UI/icon.png";
    public const string Label = "Assets/Res/UI/label.txt";
    public const string Box = "Assets/Res/Prefab/Box.prefab";
    public const string Level = "Assets/Res/Scene/Level.scene";
    public const string Unlit = "Assets/Res/Shader/Unlit.shader";

    public static byte[] Png(byte shade) =>
        PngEncoder.Encode(2, 2, Enumerable.Repeat(new byte[] { shade, 10, 20, 255 }, 4).SelectMany(b => b).ToArray());

    /// <summary>Writes the standard tree for <paramref name="package"/>; <paramref name="settingsJson"/> replaces the default package.json.</summary>
    public static void WriteStandard(BundleFixture f, string package = Package, string? settingsJson = null)
    {
        f.Write(package, "package.json", settingsJson ?? """{ "version": 3, "groups": ["Res/UI/"] }""");
        f.Write(package, Alpha, "alpha text");
        f.Write(package, Beta, "beta text");
        f.Write(package, Logo, Png(200));
        f.Write(package, Icon, Png(100));
        f.Write(package, Label, "label");
        // The template uses the group's icon; the scene uses the logo and the template.
        f.Write(package, Box, $$"""{ "name": "Box", "icon": "{{Icon}}" }""");
        f.Write(package, Level, $$"""{ "objects": [ { "texture": "{{Logo}}" }, { "prefab": "{{Box}}" }, { "shader": "{{Unlit}}" } ] }""");
        f.Write(package, Unlit, "void main() {}");
        f.Write(package, "Assets/Res/Hidden~/secret.txt", "not content");
        f.Write(package, "Assets/Res/.git/x.txt", "not content");
    }
}
