/*
 * Checks what AssetBundleBuilder writes and what it refuses, using the sample entries of
 * BundleFixture. The tests cover output that does not depend on the order of adding, the choice of
 * kind from a file extension, errors raised on adding or on writing, and the empty bundle, which
 * is opened again through AssetBundle.
 */
using Hearth.Assets;
using Hearth.Core;

namespace Hearth.Tests.Assets;

public class AssetBundleBuilderTests
{
    [Fact]
    public void The_same_entries_in_any_order_give_byte_identical_bundles()
    {
        var forward = BundleFixture.Bytes();
        // Here the sprite is added before the texture it names, so the builder cannot demand that
        // the texture is already present.
        var reverse = new AssetBundleBuilder()
            .AddScene(BundleFixture.ScenePath, BundleFixture.SceneJson)
            .AddFont(BundleFixture.FontPath, BundleFixture.FontBytes)
            .AddShader(BundleFixture.ShaderPath, BundleFixture.ShaderSource)
            .AddSprite(BundleFixture.SpritePath, BundleFixture.TexturePath, new Rect(1, 0, 2, 2), new Vector2(0.25f, 0.75f), 50f)
            .AddTexture(BundleFixture.TexturePath, 4, 2, BundleFixture.LogoPixels)
            .AddBytes(BundleFixture.BytesPath, BundleFixture.Blob)
            .AddText(BundleFixture.TextPath, BundleFixture.Text)
            .ToArray();

        Assert.Equal(forward, reverse);
        // Writing to a stream must give the same bytes as ToArray.
        var stream = new MemoryStream();
        BundleFixture.Builder().WriteTo(stream);
        Assert.Equal(forward, stream.ToArray());
    }

    /// <summary>
    /// Letter case in the extension does not matter, and both an unlisted extension such as .bytes
    /// and a missing one give Text.
    /// </summary>
    [Theory]
    [InlineData("Assets/a.png", AssetKind.Texture)]
    [InlineData("Assets/A.PNG", AssetKind.Texture)]
    [InlineData("Assets/s.shader", AssetKind.Shader)]
    [InlineData("Assets/f.otf", AssetKind.Font)]
    [InlineData("Assets/f.ttf", AssetKind.Font)]
    [InlineData("Assets/HotUpdateResources/Scene/Game.scene", AssetKind.Scene)]
    [InlineData("Assets/UI/MessageBox.template", AssetKind.Template)]
    [InlineData("Assets/UI/MessageBox.prefab", AssetKind.Template)]
    [InlineData("Assets/Dll/HotUpdateScripts.bytes", AssetKind.Text)]
    [InlineData("Assets/noextension", AssetKind.Text)]
    public void Files_are_stored_as_the_kind_their_extension_names(string path, AssetKind kind) =>
        Assert.Equal(kind, AssetBundleBuilder.KindForPath(path));

    [Fact]
    public void Entries_that_could_not_be_read_back_are_refused()
    {
        var builder = new AssetBundleBuilder().AddText("Assets/a.txt", "a");

        // Paths that differ only in case count as the same entry, as lookups in an opened bundle
        // ignore case.
        Assert.Throws<ArgumentException>(() => builder.AddText("assets/A.TXT", "again"));
        Assert.Throws<ArgumentException>(() => builder.AddTexture("Assets/b.png", "not a png"u8.ToArray()));
        Assert.Throws<ArgumentException>(() => builder.AddText("", "empty name"));
        Assert.Throws<ArgumentException>(() => builder.AddText("Assets/line\nbreak.txt", "x"));
        // These two bytes are not valid UTF-8: 0xC3 opens a two-byte sequence that 0x28 cannot
        // continue.
        Assert.Throws<ArgumentException>(() => builder.Add("Assets/s.scene", AssetKind.Scene, [0xC3, 0x28]));
        // A refused entry leaves nothing behind; only the first text is counted.
        Assert.Equal(1, builder.Count);

        // A missing texture is reported on writing, not on adding, because it could still be added
        // in between.
        builder.AddSprite("Assets/s.asset", "Assets/missing.png", new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f));
        var e = Assert.Throws<InvalidOperationException>(() => builder.ToArray());
        Assert.Contains("Assets/missing.png", e.Message);
    }

    [Fact]
    public void An_empty_bundle_opens_with_no_entries()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder().ToArray())!;
        // Open bundles are listed in static state, so the bundle is unloaded even when an
        // assertion fails.
        try
        {
            Assert.Empty(bundle.GetAllAssetNames());
            Assert.Empty(bundle.GetAllScenePaths());
        }
        finally { bundle.Unload(true); }
    }
}
