/*
 * Checks that an opened and activated EditorProject feeds the asset and code loaders from a folder
 * on disk. The main test fills a temporary project, opens it from its src subfolder, activates it
 * and then loads a text, a sprite, DLL bytes and a scene through AssetMgr and DllMgr. The active
 * project, the engine and the asset component are process-wide state, so Dispose resets them
 * before it deletes the folder.
 */
using Hearth.Assets;
using Hearth.Core;
using Hearth.Player;
using Hearth.Rendering;
using Hearth.Scenes;
using Mirvane.Bundles;
using Mirvane.Core;

namespace Mirvane.Tests.Bundles;

/// <summary>Develop mode inside the editor: assets and scenes straight from the project's content, code from its build output.</summary>
[Collection("AssetComponent")]
public sealed class EditorProjectTests : IDisposable
{
    private readonly string _project = Directory.CreateTempSubdirectory("mirvane-editor-").FullName;

    public void Dispose()
    {
        EditorProject.Deactivate();
        Engine.Reset();
        AssetComponent.ResetForTests();
        Directory.Delete(_project, recursive: true);
    }

    private void Write(string relative, byte[] bytes)
    {
        // WriteAllBytes does not create missing folders, so the parent is made first. An existing
        // file is overwritten, which is how the reload step edits Welcome.txt.
        string path = Path.Combine(_project, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private void Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    [Fact]
    public void Assets_scenes_and_the_code_package_come_from_the_project_and_a_reload_reads_edits()
    {
        // The empty file only brings src into being. Open starts there, and finding the parent as
        // project folder shows that it searches upwards.
        Write("src/.keep", "");
        Write("content/Main/package.json", "{ \"version\": 1 }");
        Write("content/Main/Assets/HotUpdateResources/TextAsset/Welcome.txt", "hello");
        // The image is 4 pixels wide while the sprite's rect is 2, so the width of 2 asserted
        // below can only come from the sprite's own rect.
        Write("content/Main/Assets/HotUpdateResources/Texture/Dot.png", Hearth.Imaging.PngEncoder.Encode(4, 2, new byte[4 * 2 * 4]));
        Write("content/Main/Assets/HotUpdateResources/Texture/Dot.sprite", "{ \"texture\": \"Assets/HotUpdateResources/Texture/Dot.png\", \"rect\": [0, 0, 2, 2] }");
        Write("content/Main/Assets/HotUpdateResources/Scene/Game.scene", "{ \"format\": 1, \"objects\": [ { \"name\": \"FromContent\" } ] }");
        Write("content/Main/Assets/.hidden/Secret.txt", "not content");
        Write(EditorProject.CodeOutputFolder + "/HotUpdateScripts.dll", new byte[] { 1, 2, 3 });

        Engine.Reset();
        using var player = new EnginePlayer(new HeadlessBackend());
        var project = EditorProject.Open(null, Path.Combine(_project, "src"), out var problem)!;
        Assert.Null(problem);
        Assert.Equal(_project, project.Folder);
        project.Activate();
        Assert.True(Application.isEditor);
        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Develop;
        AssetComponentConfig.DefaultBundlePackageName = "Main";

        Assert.False(AssetMgr.RuntimeMode);
        Assert.Equal("hello", AssetMgr.Load<TextAsset>("Assets/HotUpdateResources/TextAsset/Welcome.txt")!.text);
        Assert.Equal(2f, AssetMgr.Load<Sprite>("Assets/HotUpdateResources/Texture/Dot.sprite")!.rect.width);
        // The file exists on disk, but a folder whose name starts with a dot is not served as
        // content.
        Assert.Null(AssetMgr.Load("Assets/.hidden/Secret.txt"));
        Assert.Equal(new byte[] { 1, 2, 3 }, DllMgr.GetDllBytes("HotUpdateScripts", editor: true));

        bool loaded = false;
        AssetMgr.LoadSceneAsync("Assets/HotUpdateResources/Scene/Game.scene", false, "Main", null, _ => loaded = true);
        var until = DateTime.UtcNow.AddSeconds(10); // the scene switch waits on real-time delays
        // Step advances the simulated clock and Sleep lets real time pass; the switch needs both.
        // The deadline turns a hang into a failed assertion.
        while (!loaded && DateTime.UtcNow < until) { player.Step(1f / 60f); Thread.Sleep(2); }
        Assert.True(loaded);
        Assert.Contains(SceneManager.GetActiveScene().GetRootSceneObjects(), o => o.name == "FromContent");

        Write("content/Main/Assets/HotUpdateResources/TextAsset/Welcome.txt", "edited");
        project.Reload();
        // This path was already loaded as "hello", so the new text shows that Reload does not
        // leave the earlier asset in use.
        Assert.Equal("edited", AssetMgr.Load<TextAsset>("Assets/HotUpdateResources/TextAsset/Welcome.txt")!.text);
    }

    [Fact]
    public void A_folder_without_content_is_no_project()
    {
        Assert.Null(EditorProject.Open(_project, _project, out var problem));
        Assert.Contains("holds no content/ folder", problem);
        Assert.Null(EditorProject.Current);
        // With no project active, the path comes back unchanged.
        Assert.Equal("Assets/HotUpdateResources/Dll/Hidden~/HotUpdateScripts.dll", EditorProject.ResolveProjectFile("Assets/HotUpdateResources/Dll/Hidden~/HotUpdateScripts.dll"));
    }
}
