/*
 * Exercises the asset facade against a real package built on disk: loading and releasing assets,
 * and opening scenes from bundles or straight from the app folder. The constructor resets the
 * engine, makes a headless player, writes and builds the content and initializes the package;
 * Dispose takes this down again. Reference counts are read from the package's runtime info.
 * Asynchronous scene loads move forward as the test steps the player, so those tests loop with a
 * time limit until a callback reports the end.
 */
using Hearth.Assets;
using Hearth.Core;
using Hearth.Player;
using Hearth.Rendering;
using Hearth.Scenes;
using Mirvane.Bundles;
using Mirvane.Core;
using static Mirvane.Tests.Bundles.BundleContent;

namespace Mirvane.Tests.Bundles;

[Collection("AssetComponent")]
public sealed class AssetMgrTests : IDisposable
{
    /// <summary>
    /// Serves as the asset's path in the package and, in develop mode, as the file's path below the
    /// scene folder.
    /// </summary>
    private const string Stage = "Assets/Res/Scene/Stage.scene";
    private readonly BundleFixture _f = new();
    private readonly EnginePlayer _player;

    public AssetMgrTests()
    {
        // Clears what an earlier test left in the engine before the player is made on top of it.
        Engine.Reset();
        _player = new EnginePlayer(new HeadlessBackend());
        WriteStandard(_f);
        // A real scene: one object showing the logo's text neighbour; it references the logo texture.
        _f.Write(Package, Stage, $$"""
            { "format": 1, "objects": [ { "name": "StageRoot", "components": [], "note": "{{Logo}}" } ] }
            """);
        // Must follow both writes, or the stage would be missing from the package.
        _f.Build();
        Assert.True(BundleFixture.Initialize(Package));
        // Lets calls that name no package, such as the first loads below, find this one.
        AssetComponentConfig.DefaultBundlePackageName = Package;
        // Drops messages from the setup so that the tests' checks on errors see their own.
        _f.ClearLog();
    }

    public void Dispose()
    {
        _player.Dispose();
        Engine.Reset();
        _f.Dispose();
    }

    /// <summary>
    /// Looked up afresh on each read, so asserts see the current counts. It needs the package to be
    /// initialized, which the constructor checks.
    /// </summary>
    private static BundleRuntimeInfo Info => AssetComponent.GetBundleRuntimeInfo(Package)!;

    [Theory]
    [InlineData(AssetLoadMode.Develop, false)]
    [InlineData(AssetLoadMode.Local, true)]
    [InlineData(AssetLoadMode.Build, true)]
    public void RuntimeModeIsFalseOnlyInDevelop(AssetLoadMode mode, bool runtime)
    {
        AssetComponentConfig.AssetLoadMode = mode;
        Assert.Equal(runtime, AssetMgr.RuntimeMode);
    }

    [Fact]
    public void FacadeLoadsHoldCallerHandlesThatOnlyBulkReleasesFree()
    {
        var a = AssetMgr.Load<TextAsset>(Alpha);
        // The cast picks the overload with a package name; null stands for the default package, so
        // this is a second reference to the same asset and the count becomes 2.
        var b = AssetMgr.Load(Alpha, (string?)null);
        Assert.Same(a, b);
        Assert.Equal(2, Info.LoadFileDic[Alpha].RefCount);
        Assert.Equal("beta text", BundleFixture.Wait(AssetMgr.LoadAsync<TextAsset>(Beta, Package, typeof(TextAsset)))!.text);

        // An empty package name does not default for loads, but does for Unload.
        Assert.Null(AssetMgr.Load(Alpha, ""));
        Assert.Contains(Messages.Bundles.NotInitialized(null), _f.Errors);
        AssetMgr.Unload(Alpha, "");
        // The path alone releases nothing here: the facade's loads are not registered under it, so
        // an error is logged and the count stays at 2.
        Assert.Contains(Messages.Bundles.UnloadHandlerNotFound(Alpha), _f.Errors);
        Assert.Equal(2, Info.LoadFileDic[Alpha].RefCount);

        // Drops both references at once, 2 to 0. The asset is then destroyed by the removal of
        // unused assets that follows.
        AssetComponent.UnLoadAllHaveHandlerAssets();
        Assert.Equal(0, Info.LoadFileDic[Alpha].RefCount);
        AssetMgr.RemoveUnusedAssets();
        Assert.False(a!.IsAlive);
    }

    [Fact]
    public void LoadSceneAsyncReportsProgressThenOneThenFinishesAfterTheFlush()
    {
        // An unused bundle waiting in the pool is closed by the scene load's flush.
        AssetComponent.Load(Beta, Package);
        // Loaded through AssetComponent and not the facade, so the release by path works and
        // leaves the bundle waiting in the pool.
        AssetComponent.UnLoadByPath(Beta, Package);
        Assert.NotEmpty(AssetComponent.PreUnLoadPool);

        var progress = new List<float>();
        AsyncOperation? finished = null;
        bool poolsEmptyWhenFinished = false;
        // -1 means not reported yet; the frame numbers are later compared to measure the gap
        // between full progress and the opened scene.
        int drawnAtFull = -1, drawnAtFinish = -1;
        AssetMgr.LoadSceneAsync(Stage, false, Package, p =>
        {
            progress.Add(p);
            if (p == 1f) drawnAtFull = _player.FramesRun;
        }, op =>
        {
            finished = op;
            // Sampled inside the callback, because the claim is about the moment of finishing and
            // not about the state after the loop.
            poolsEmptyWhenFinished = AssetComponent.PreUnLoadPool.Count == 0;
            drawnAtFinish = _player.FramesRun;
        });

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (finished == null && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // Loading advances with the player's frames; the short sleep leaves time for work on
            // other threads, and the clock keeps a stuck load from hanging the run.
            _player.Step(1f / 60f);
            Thread.Sleep(1);
        }

        Assert.NotNull(finished);
        Assert.True(finished!.isDone);
        Assert.True(poolsEmptyWhenFinished);
        Assert.Equal(1f, progress[^1]);
        // Together with the check on the last entry, this means full progress is reported once and
        // at the end; the values before it stay below 0.9.
        Assert.Single(progress, p => p == 1f);
        Assert.All(progress.Take(progress.Count - 1), p => Assert.True(p < 0.9f));
        // No pause of frames between the full progress and the scene.
        Assert.True(drawnAtFinish - drawnAtFull <= 1, $"full progress reported after frame {drawnAtFull}, scene opened after frame {drawnAtFinish}");
        Assert.Equal("Stage", SceneManager.GetActiveScene().name);
        Assert.Single(SceneManager.GetActiveScene().GetRootSceneObjects(), o => o.name == "StageRoot");
        // The scene's units stay counted by its dropped handle.
        Assert.Equal(1, Info.LoadFileDic[Stage].RefCount);
        // The logo was never loaded by name: its path in the scene's note makes it a dependency,
        // which is counted along with the scene.
        Assert.Equal(1, Info.LoadFileDic[Logo].RefCount);
    }

    [Fact]
    public void LoadSceneOpensTheSceneAtOnce()
    {
        AssetMgr.LoadScene(Stage, additive: false, Package);
        // One frame is enough here, in contrast to the loop the asynchronous form needs.
        _player.Step(1f / 60f);
        Assert.Equal("Stage", SceneManager.GetActiveScene().name);
        Assert.Equal(LoadState.Finish, Info.LoadFileDic[Stage].State);
    }

    [Fact]
    public void DevelopModeOpensTheSceneFromTheAppItself()
    {
        string folder = Path.Combine(_f.Root, "scenes");
        Directory.CreateDirectory(Path.Combine(folder, "Assets/Res/Scene"));
        // Same path as the bundled stage but with another object name, so "FromApp" in the opened
        // scene proves which source was used.
        File.WriteAllText(Path.Combine(folder, Stage), """{ "format": 1, "objects": [ { "name": "FromApp" } ] }""");
        SceneManager.SceneFolder = folder;
        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Develop;

        bool done = false;
        // No package is named, and the progress callback is left out, so this also runs the call
        // with its defaults.
        AssetMgr.LoadSceneAsync(Stage, finishedCallback: _ => done = true);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            _player.Step(1f / 60f);
            Thread.Sleep(1);
        }
        Assert.True(done);
        Assert.Single(SceneManager.GetActiveScene().GetRootSceneObjects(), o => o.name == "FromApp");
    }
}
