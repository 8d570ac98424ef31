/*
 * Exercises loading and unloading from an initialized package, which involves two layers of
 * bookkeeping. A load by path keeps a shared handler in AllAssetLoadHandler, while the overloads
 * with an out parameter give the caller a handler of its own; both take references on load units,
 * which open the bundles and count their users. An asynchronous load passes through reading and
 * opening before its unit reaches Finish, and a blocking load may overtake it at either stage. The
 * fixture supplies the standard package, and its Wait and Pump drive the asynchronous work.
 */
using Mirvane.Core;
using Hearth.Assets;
using Hearth.Core;
using Mirvane.Bundles;
using static Mirvane.Tests.Bundles.BundleContent;

namespace Mirvane.Tests.Bundles;

/// <summary>
/// The package tables, the handler pool and the load mode are static, so these tests share a
/// collection and do not run beside the others in it.
/// </summary>
[Collection("AssetComponent")]
public sealed class LoadingTests : IDisposable
{
    private readonly BundleFixture _f = BundleFixture.WithStandardPackage();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up at each use, because a test may uninitialize the package and initialize it again,
    /// after which an info kept from before would be stale.
    /// </summary>
    private static BundleRuntimeInfo Info => AssetComponent.GetBundleRuntimeInfo(Package)!;

    /// <summary>
    /// Tries single files first, then groups; a path in neither table throws. LoadDependDic is not
    /// searched, so the test that adds a dependency unit keeps its own reference to it.
    /// </summary>
    private static LoadBase Unit(string path) =>
        Info.LoadFileDic.TryGetValue(path, out var file) ? file : Info.LoadGroupDic[path];

    [Fact]
    public void PathKeyedBlockingLoadsShareOneHandleAndCountOnce()
    {
        var first = AssetComponent.Load<TextAsset>(Alpha, Package);
        // The handler is found by path alone, so the untyped call meets the one made by the typed
        // call and takes no further reference.
        var second = AssetComponent.Load(Alpha, Package);

        Assert.Equal("alpha text", first!.text);
        Assert.Same(first, second);
        Assert.Equal(1, Unit(Alpha).RefCount);
        Assert.Single(Info.AllAssetLoadHandler);
        Assert.Single(Info.UnLoadHandler);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void SceneDependenciesAreOpenedWithTheAsset()
    {
        var handler = AssetComponent.LoadScene(Level, Package)!;
        Assert.NotNull(handler.FileAssetBundle);
        // The scene depends on Logo, Box and the group. Box needs the group too, yet the group's
        // count is 1, so it is not counted a second time by way of Box.
        foreach (string unit in new[] { Level, Logo, Box, GroupKey })
            Assert.Equal((LoadState.Finish, 1), (Unit(unit).State, Unit(unit).RefCount));

        // The group serves its members even though they are asked for by path.
        var icon = AssetComponent.Load<Texture2D>(Icon, Package);
        Assert.NotNull(icon);
        // One reference comes from the scene and one from the icon's own load.
        Assert.Equal(2, Unit(GroupKey).RefCount);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void GroupKeyBeatsAFileLogsEntryForTheSamePath()
    {
        // A FileLogs entry for a group member is ignored in favour of the group's bundle.
        var stray = new LoadFile { FilePath = Label, AssetBundleName = Info.LoadFileDic[Alpha].AssetBundleName, Store = Info };
        // The stray entry names Alpha's bundle, so a load served from it could not give "label".
        // Its count of 0 confirms that it was not used.
        Info.LoadFileDic[Label] = stray;
        var label = AssetComponent.Load<TextAsset>(Label, Package);
        Assert.Equal("label", label!.text);
        Assert.Equal(0, stray.RefCount);
        Assert.Equal(1, Unit(GroupKey).RefCount);
    }

    [Fact]
    public void CallerHeldLoadsMakeAHandleEachAndCountEach()
    {
        // Each load with an out parameter takes its own reference and needs its own UnLoad. The
        // true in the second call asks for a pooled handler; the first call makes one outside the
        // pool.
        var a = AssetComponent.Load(out var h1, Alpha, Package);
        var b = AssetComponent.Load(out var h2, Alpha, true, Package);
        Assert.NotSame(h1, h2);
        Assert.Same(a, b);
        Assert.False(h1!.HaveHandler);
        Assert.Equal(2, Unit(Alpha).RefCount);
        // Handlers held by a caller stay out of the table keyed by path but are still tracked for
        // unloading.
        Assert.Empty(Info.AllAssetLoadHandler);
        Assert.Equal(2, Info.UnLoadHandler.Count);

        AssetComponent.UnLoad(h1);
        // The repeated unload is logged and changes nothing. The count goes from 2 to 1, not to 0,
        // which would take the bundle away from h2.
        AssetComponent.UnLoad(h1);
        Assert.Contains(Messages.Bundles.AlreadyUnloaded(Alpha), _f.Errors);
        Assert.Equal(1, Unit(Alpha).RefCount);

        // Only the pooled handle goes back to the pool, and comes out with a higher id.
        uint oldId = h2!.UniqueId;
        AssetComponent.UnLoad(h2);
        Assert.Equal(1, LoadHandlerFactory.PoolCount);
        AssetComponent.Load(out var h3, Beta, true, Package);
        // The pool returns the very same object, so the old variable h2 now refers to Beta's load.
        // UniqueId is what tells the two uses apart.
        Assert.Same(h2, h3);
        Assert.True(h3!.UniqueId > oldId);
        AssetComponent.UnLoad(h3);
        Assert.Equal(1, LoadHandlerFactory.PoolCount);
        AssetComponent.Load(out var h4, Beta, false, Package);
        Assert.NotSame(h3, h4);
        Assert.Equal(1, LoadHandlerFactory.PoolCount); // pooling off never takes from the pool
    }

    [Fact]
    public void DependencyNamesAreLookedUpInDependLogsFirst()
    {
        // A DependLogs entry named like a FileLogs asset wins when the name is a dependency.
        var depend = new LoadDepend { FilePath = Logo, AssetBundleName = Info.LoadFileDic[Logo].AssetBundleName, Store = Info };
        // Logo is now in both LoadDependDic and LoadFileDic. Opening the scene counts the
        // dependency unit and leaves the file unit at 0.
        Info.LoadDependDic[Logo] = depend;
        var scene = AssetComponent.LoadScene(Level, Package)!;
        Assert.Equal((LoadState.Finish, 1), (depend.State, depend.RefCount));
        Assert.Equal(0, Info.LoadFileDic[Logo].RefCount);

        // A name found in no table is logged and skipped.
        Info.LoadFileDic[Beta].DependFileName = ["Assets/gone.txt"];
        // A missing dependency is no reason to fail: the asset itself still loads.
        Assert.NotNull(AssetComponent.Load(Beta, Package));
        Assert.Contains(Messages.Bundles.DependencyNotFound("Assets/gone.txt", ofScene: false), _f.Errors);
        AssetComponent.UnLoad(scene);
        // The unload releases the same unit that the load counted, so the count is back at 0.
        Assert.Equal(0, depend.RefCount);
    }

    [Fact]
    public void AsynchronousRequestsShareOneReadAndCompleteInOrder()
    {
        var order = new List<string>();
        var t1 = AssetComponent.LoadAsync(Alpha, Package);
        var t2 = AssetComponent.LoadAsync<TextAsset>(Alpha, Package);
        t1.OnCompleted(() => order.Add("first"));
        t2.OnCompleted(() => order.Add("second"));
        Assert.Equal(LoadState.Loading, Unit(Alpha).State);

        // The later request is waited for first, so the recorded order follows the requests and
        // not the order of waiting.
        var asset = BundleFixture.Wait(t2);
        Assert.Same(asset, BundleFixture.Wait(t1));
        Assert.Equal(new[] { "first", "second" }, order);
        Assert.Equal(1, Unit(Alpha).RefCount);

        // Two caller-held asynchronous loads count the unit twice; the handle comes first, the asset later.
        var c1 = AssetComponent.LoadAsync(out var ch1, Beta, Package);
        var c2 = AssetComponent.LoadAsync(out var ch2, Beta, Package);
        int called = 0;
        // The listener is added while the asset is still missing, so it is kept and runs once,
        // when the load completes.
        ch1!.Completed += h => { Assert.Same(ch1, h); Assert.NotNull(h.Asset); called++; };
        Assert.Null(ch1.Asset);
        BundleFixture.Wait(c1);
        BundleFixture.Wait(c2);
        Assert.Equal(1, called);
        Assert.Equal(2, Unit(Beta).RefCount);

        // A listener added after the asset is there is called at once and not kept.
        ch1.Completed += _ => called++;
        Assert.Equal(2, called);
        Assert.Null(ch1.CompleteCallback);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void BlockingLoadOvertakesAnAsynchronousOne()
    {
        var pending = AssetComponent.LoadAsync<TextAsset>(Alpha, Package);
        // Nothing has been pumped since the request, so the blocking call brings the bundle in by
        // itself, and the pending task later receives the same asset.
        var now = AssetComponent.Load<TextAsset>(Alpha, Package);

        Assert.Equal("alpha text", now!.text);
        Assert.Same(now, BundleFixture.Wait(pending));
        Assert.Equal(LoadState.Finish, Unit(Alpha).State);
        Assert.Equal(1, Unit(Alpha).RefCount);
        // Lets leftovers of the asynchronous load run. The count is then checked again, because a
        // late completion must not add a second reference or open the bundle twice.
        BundleFixture.Pump(() => MainThread_Idle());
        Assert.Equal(1, Unit(Alpha).RefCount);
        Assert.Equal(1, AssetBundle.GetAllLoadedAssetBundles().Count(b => b == Unit(Alpha).AssetBundle));
    }

    [Fact]
    public void BlockingLoadWhileTheBundleIsOpeningForcesTheOpening()
    {
        var pending = AssetComponent.LoadAsync<TextAsset>(Alpha, Package);
        // Waits for the second stage, in which the read has ended and the bundle is being opened.
        // A blocking load then cannot start afresh: it forces that opening to finish and logs
        // ForcedLoad.
        BundleFixture.Pump(() => Unit(Alpha).IsOpeningBundle);

        var now = AssetComponent.Load<TextAsset>(Alpha, Package);
        Assert.Equal("alpha text", now!.text);
        Assert.Contains(Messages.Bundles.ForcedLoad(Alpha, Unit(Alpha).AssetBundleName), _f.Errors);
        // The opening's own completion still runs; the asynchronous request gets the same asset.
        Assert.Same(now, BundleFixture.Wait(pending));
        Assert.Equal((LoadState.Finish, 1), (Unit(Alpha).State, Unit(Alpha).RefCount));
        Assert.Equal(1, AssetBundle.GetAllLoadedAssetBundles().Count(b => b == Unit(Alpha).AssetBundle));
    }

    [Fact]
    public void TwoAsynchronousUnitRequestsShareOneOpening()
    {
        var unit = Unit(Beta);
        int bundlesBefore = AssetBundle.GetAllLoadedAssetBundles().Count();
        var order = new List<int>();
        var first = new Hearth.Async.HTask();
        var second = new Hearth.Async.HTask();
        first.OnCompleted(() => order.Add(1));
        second.OnCompleted(() => order.Add(2));
        // These calls go to the unit directly, with no shared handler in between, so each takes a
        // reference: the count ends at 2 although one bundle is opened.
        unit.LoadAssetBundleAsync(first, Package).Forget();
        unit.LoadAssetBundleAsync(second, Package).Forget();
        Assert.Equal(2, unit.WaiterCount);

        // This callback throws while the waiters are being completed. The exception has to be
        // logged and must not keep the second waiter from completing.
        first.OnCompleted(() => throw new InvalidOperationException("a waiter that fails"));
        BundleFixture.Pump(() => second.IsCompleted);
        Assert.Equal(new[] { 1, 2 }, order);
        Assert.Contains(_f.Errors, e => e.Contains("a waiter that fails"));
        Assert.Equal((LoadState.Finish, 2), (unit.State, unit.RefCount));
        Assert.Equal(bundlesBefore + 1, AssetBundle.GetAllLoadedAssetBundles().Count());
    }

    [Fact]
    public void UnitBlockingLoadDuringAnAsynchronousReadCompletesItsWaiters()
    {
        var unit = Unit(Beta);
        var waiter = new Hearth.Async.HTask();
        unit.LoadAssetBundleAsync(waiter, Package).Forget();
        Assert.Equal(LoadState.Loading, unit.State);

        unit.LoadAssetBundle(Package);
        // Holds without any pumping, since the blocking load completes the waiters before it
        // returns. The count of 2 is one for the waiter and one for the blocking call.
        Assert.True(waiter.IsCompleted);
        Assert.Equal((LoadState.Finish, 2), (unit.State, unit.RefCount));
        var bundle = unit.AssetBundle;
        Assert.Contains(_f.Errors, e => e.StartsWith(Messages.Bundles.BlockingLoadStart));

        // The read still in flight ends later and is dropped: no second bundle is opened.
        Thread.Sleep(50);
        // The pause gives the read time to end, and the pump then runs whatever it queued for the
        // main thread.
        BundleFixture.Pump(MainThread_Idle);
        Assert.Same(bundle, unit.AssetBundle);
    }

    [Fact]
    public void ProgressFollowsReadAndOpening()
    {
        var unit = Unit(Beta);
        // Until OpenProgress has been called, GetProgress returns 0 and logs that progress is not
        // tracked.
        Assert.Equal(0f, unit.GetProgress());
        Assert.Contains(Messages.Bundles.ProgressNotTracked, _f.Errors);
        unit.OpenProgress();
        Assert.Equal(0f, unit.GetProgress());

        // Reading is the first half of the progress, opening the bundle the second.
        var opened = new Hearth.Async.HTask();
        unit.LoadAssetBundleAsync(opened, Package).Forget();
        Assert.InRange(unit.GetProgress(), 0f, 0.5f);
        // The second condition ends the pump if the opening stage goes by unseen; the next
        // assertion then fails instead of the pump waiting for a state that is over.
        BundleFixture.Pump(() => unit.IsOpeningBundle || opened.IsCompleted);
        Assert.True(unit.IsOpeningBundle);
        Assert.InRange(unit.GetProgress(), 0.5f, 1f);
        BundleFixture.Pump(() => opened.IsCompleted);
        Assert.Equal(1f, unit.GetProgress());

        var task = AssetComponent.LoadSceneAsync(out var scene, Level, Package);
        // A scene handler reports progress without a call to OpenProgress, and falls back to 0
        // once it is unloaded.
        Assert.InRange(scene!.GetProgress(), 0f, 1f);
        BundleFixture.Wait(task);
        Assert.Equal(1f, scene.GetProgress());
        AssetComponent.UnLoad(scene);
        Assert.Equal(0f, scene.GetProgress());
    }

    [Fact]
    public void UnknownPathsAndPackagesYieldNoneWithTheirErrors()
    {
        Assert.Null(AssetComponent.Load("Assets/nope.txt", Package));
        Assert.Contains(Messages.Bundles.AssetNotFound("Assets/nope.txt"), _f.Errors);
        Assert.Empty(Info.AllAssetLoadHandler); // nothing to hold, so nothing kept

        Assert.Null(BundleFixture.Wait(AssetComponent.LoadAsync(out var h, "Assets/nope.txt", Package)));
        // An unknown path still gives the caller a handler, only without an asset. An unknown
        // package, tested below, gives no handler at all.
        Assert.NotNull(h);

        Assert.Null(AssetComponent.Load(Alpha, ""));
        // An empty package name is reported with the message for a null name.
        Assert.Contains(Messages.Bundles.NotInitialized(null), _f.Errors);
        Assert.Null(AssetComponent.Load(out var none, Alpha, "Other"));
        Assert.Null(none);
        Assert.Contains(Messages.Bundles.NotInitialized("Other"), _f.Errors);
        Assert.Null(AssetComponent.LoadScene(Level, "Other"));
        Assert.Null(AssetComponent.GetBundleRuntimeInfo("Other"));
        Assert.Contains(Messages.Bundles.PackageNotFound("Other"), _f.Errors);
        // A null name, which is not defaulted here, is an unknown package too, not a crash.
        Assert.Null(AssetComponent.GetBundleRuntimeInfo(null!));
        Assert.Contains(Messages.Bundles.PackageNotFound(null), _f.Errors);
        AssetComponent.UnInitialize(null!);
        Assert.Contains(Messages.Bundles.UnInitializePackageNotFound(null), _f.Errors);

        // A null package name means the default package.
        AssetComponentConfig.DefaultBundlePackageName = Package;
        Assert.NotNull(AssetComponent.Load(Alpha));
        Assert.NotNull(BundleFixture.Wait(AssetComponent.LoadAsync(Beta, null)));
    }

    [Fact]
    public void TypedLoadOfAnotherTypeIsATypeError()
    {
        // Fresh: loaded as the type asked for, so none (with an error) for another type.
        Assert.Null(AssetComponent.Load<Texture2D>(Label, Package));
        Assert.Contains(Messages.Bundles.WrongType(Label, "TextAsset", "Texture2D"), _f.Errors);
        // Cached: handing out the held asset as another type is a type error.
        Assert.NotNull(AssetComponent.Load<TextAsset>(Alpha, Package));
        Assert.Throws<InvalidCastException>(() => AssetComponent.Load<Texture2D>(Alpha, Package));
        var task = AssetComponent.LoadAsync<Texture2D>(out _, Beta, Package);
        BundleFixture.Pump(() => task.IsCompleted);
        // Here the mismatch arrives as a fault in the task, unlike the fresh blocking load above,
        // which logs an error and returns null.
        Assert.IsType<InvalidCastException>(task.Exception);
    }

    [Fact]
    public void TypedPathKeyedLoadPicksTheAssetOfItsTypeAmongNamesakes()
    {
        // The group holds icon.png and icon.sprite: "icon" without extension names both.
        _f.Write(Package, "Assets/Res/UI/icon.sprite", $$"""{ "texture": "{{Icon}}" }""");
        _f.Build();
        // Initialize refuses a registered package, so the old entry has to go before the rebuilt
        // manifests can be read.
        AssetComponent.UnInitialize(Package);
        Assert.True(BundleFixture.Initialize(Package));

        var sprite = AssetComponent.Load<Sprite>("Assets/Res/UI/icon", Package);
        Assert.NotNull(sprite);
        // An untyped load of the same path returns the sprite: the handler already holds an asset,
        // and no new pick is made between the namesakes.
        Assert.Same(sprite, AssetComponent.Load("Assets/Res/UI/icon", Package));
        Assert.IsType<Texture2D>(AssetComponent.Load<Texture2D>(Icon, Package));

        // A blocking typed load that overtakes an untyped asynchronous one keeps its asset: the late
        // asynchronous opening does not replace it with the untyped pick.
        const string Named = "Assets/Res/UI/Icon";
        // Drops the handlers and then the bundles. With the group's bundle still open, the next
        // request would not have to pass through Loading, which the test needs.
        AssetComponent.UnLoadAllAssets();
        AssetComponent.ForceUnLoadAll();
        var pending = AssetComponent.LoadAsync(Named, Package);
        Assert.Equal(LoadState.Loading, Info.AllAssetLoadHandler[Named].LoadState);
        var overtaking = AssetComponent.Load<Sprite>(Named, Package);
        Assert.Same(overtaking, BundleFixture.Wait(pending));
        BundleFixture.Pump(MainThread_Idle);
        Assert.Same(overtaking, AssetComponent.Load<Sprite>(Named, Package));
        // Only the forced finish may be told (when the read had already ended), nothing else.
        string forced = Messages.Bundles.ForcedLoad("", "");
        // Keeps just the first line of the message, so that the path and bundle name that follow
        // do not matter. The cut relies on the message having a line break; without one the range
        // would throw.
        forced = forced[..forced.IndexOf('\n')];
        Assert.All(_f.Errors, e => Assert.StartsWith(forced, e));
    }

    [Fact]
    public void DevelopModeLoadsNothing()
    {
        // The package was initialized in Local mode, so its tables are filled. The loads still
        // yield nothing, because the mode is checked at the time of the call.
        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Develop;
        Assert.Null(AssetComponent.Load(Alpha, Package));
        Assert.Contains(Messages.Bundles.DevelopLoad(Alpha), _f.Errors);
        Assert.Null(BundleFixture.Wait(AssetComponent.LoadAsync(out var h, Alpha, Package)));
        Assert.NotNull(h);
        var scene = AssetComponent.LoadSceneAsync(Level, Package);
        Assert.True(scene.IsCompleted);
        // No bundle is involved in Develop mode, and the finished scene handler reports 100 here,
        // where a scene loaded from bundles ends at 1.
        Assert.Equal(100f, scene.Result!.GetProgress());
        Assert.Null(AssetComponent.LoadShader(Unlit, Package));
        Assert.Contains(Messages.Bundles.DevelopOutsideEditor, _f.Errors);
        AssetComponent.UnLoadByPath(Alpha, Package);
        Assert.Contains(Messages.Bundles.DevelopNoUnload, _f.Infos);
        Assert.Equal(0, Unit(Alpha).RefCount);
    }

    [Fact]
    public void ShadersLoadFromTheShaderBundle()
    {
        // Initialize has already opened the shader bundle, so a shader can be requested without
        // loading a unit first.
        var shader = BundleFixture.Wait(AssetComponent.LoadShaderAsync(Unlit, Package));
        Assert.Equal("void main() {}", shader!.source);
        Assert.Null(AssetComponent.LoadShader(Unlit, "Other"));
        Assert.Contains(Messages.Bundles.ShaderPackageNotFound("Other"), _f.Errors);
    }

    [Fact]
    public void PackageInfoLoadsFromItsOwnPackage()
    {
        Assert.Equal("alpha text", Info.Load<TextAsset>(Alpha)!.text);
        Assert.Equal("beta text", ((TextAsset)BundleFixture.Wait(Info.LoadAsync(Beta))!).text);
        // Methods on the package info take no package name, as they work on their own package. The
        // false turns pooling off.
        Assert.NotNull(Info.Load(out var held, Label, false));
        Assert.False(held!.HaveHandler);
        Assert.NotNull(BundleFixture.Wait(Info.LoadSceneAsync(Level)));
        // Removes the handler that the first load left under this path.
        Info.UnLoadByPath(Alpha);
        Assert.False(Info.AllAssetLoadHandler.ContainsKey(Alpha));
    }

    /// <summary>
    /// True once nothing is queued for the main thread. As a Pump condition it lets leftover
    /// completions run before a count or a bundle is checked again.
    /// </summary>
    private static bool MainThread_Idle() => Hearth.Async.MainThread.PendingCount == 0;
}
