/*
 * Builds the repository's own demo content into a temp folder and loads it through the player with
 * a headless backend, so broken demo assets or references show up as a failing test. It goes from
 * single assets to the game scene and its title layout, and ends by requiring a log without
 * warnings or errors.
 */
using Hearth.Assets;
using Hearth.Player;
using Hearth.Rendering;
using Hearth.Scenes;
using Mirvane.Bundles;
using Mirvane.Core;
using Mirvane.Tools;

namespace Mirvane.Tests.Bundles;

/// <summary>The shipped demo content builds into a package the player can initialize in Local mode.</summary>
[Collection("AssetComponent")]
public sealed class DemoContentTests : IDisposable
{
    private readonly BundleFixture _f = new();

    /// <summary>
    /// The engine is reset before the fixture clears the bundle state and deletes the files.
    /// </summary>
    public void Dispose()
    {
        Engine.Reset();
        _f.Dispose();
    }

    /// <summary>
    /// Walks up from the test binaries to the folder that holds Mirvane.slnx, so the test does not
    /// depend on the working directory.
    /// </summary>
    private static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Mirvane.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void DemoPackageLoadsItsAssetsAndGameScene()
    {
        Engine.Reset();
        using var player = new EnginePlayer(new HeadlessBackend());
        BundleBuild.Run([RepositoryContent()], _f.OutDir, new Dictionary<string, string>(), null, _ => { });
        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Local;
        AssetComponentConfig.DefaultBundlePackageName = "Main";
        Assert.True(BundleFixture.Initialize("Main"));

        var table = AssetMgr.Load<TextAsset>("Assets/HotUpdateResources/TextAsset/Localization.csv");
        Assert.StartsWith("key,zh-cn,en-us", table!.text);
        var logo = AssetMgr.Load<Texture2D>("Assets/HotUpdateResources/Texture/Logo.png");
        Assert.Equal((64, 64), (logo!.width, logo.height));
        Assert.NotNull(AssetComponent.LoadShader("Assets/HotUpdateResources/Shader/Unlit.shader", "Main"));

        AssetMgr.LoadScene("Assets/HotUpdateResources/Scene/Game.scene");
        // One frame of 1/60 s is stepped before the scene is inspected.
        player.Step(1f / 60f);
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        var canvas = Assert.Single(SceneManager.GetActiveScene().GetRootSceneObjects(), o => o.name == "Canvas");
        var image = canvas.transform.Find("Title/Logo")!.GetComponent<Hearth.UI.Image>()!;
        Assert.Equal(64f, image.sprite!.rect.width);

        // A title long enough to wrap grows downwards: its first line keeps its distance from the logo.
        var title = canvas.transform.Find("Title/Name")!.GetComponent<Hearth.UI.Text>()!;
        title.text = "Mirvane — the resident client shell";
        var titleRect = ((Hearth.Core.RectTransform)title.transform).GetScreenRect();
        var layout = title.Layout(titleRect, 1f);
        // Guards the test itself: with a single line, the check of the gap below would prove
        // nothing about wrapping.
        Assert.True(layout.LineWidths.Count >= 2, "the test title should wrap");
        // Y grows downwards, so the smallest glyph Y is the top of the first line and yMax is the
        // logo's lower edge. At least 12 px must lie between them.
        float firstLineTop = layout.Batches.SelectMany(b => b.Glyphs).Min(g => g.Y);
        float logoBottom = ((Hearth.Core.RectTransform)image.transform).GetScreenRect().yMax;
        Assert.True(firstLineTop >= logoBottom + 12f, $"the title's first line starts at {firstLineTop}, only {firstLineTop - logoBottom} px below the logo");
        // The log was never cleared, so this also covers messages from initializing the package.
        Assert.DoesNotContain(_f.Log, l => l.Type is Hearth.Logging.LogType.Error or Hearth.Logging.LogType.Exception or Hearth.Logging.LogType.Warning);
    }
}
