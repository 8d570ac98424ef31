/*
 * Covers how bundles are released, pooled and closed as frame time passes. When the last user of
 * an open unit leaves, the unit enters PreUnLoadPool; the next 5 s timer cycle moves it to
 * TrueUnLoadPool, and the cycle after that closes it, unless a new load takes it out first. The
 * tests drive time themselves through AssetComponent.Update, then read the pools, the units' State
 * and RefCount, and the handles. Forced closes, uninitializing and engine resets are expected to
 * skip the wait. The last tests cover work done on the same tick (timed waits and the download
 * callback) and folder deletion.
 */
using Mirvane.Core;
using Hearth.Assets;
using Hearth.Async;
using Mirvane.Bundles;
using static Mirvane.Tests.Bundles.BundleContent;

namespace Mirvane.Tests.Bundles;

/// <summary>
/// Packages, pools and timer are static in AssetComponent, so these tests must not run beside
/// others that use them; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection("AssetComponent")]
public sealed class UnloadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts with its own
    /// fixture and a freshly initialized standard package.
    /// </summary>
    private readonly BundleFixture _f = BundleFixture.WithStandardPackage();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up afresh on every use, and valid only while the package is initialized. Tests that
    /// uninitialize or reset must take the units, bundles or shader they check into locals
    /// beforehand.
    /// </summary>
    private static BundleRuntimeInfo Info => AssetComponent.GetBundleRuntimeInfo(Package)!;
    private static LoadBase AlphaUnit => Info.LoadFileDic[Alpha];

    // Frame time in frames of at most 1 s (the last one takes the rest).
    private static void Frames(float seconds)
    {
        // Steps matter because one Update runs at most one cycle: Frames(20f) runs four, a single
        // Update(20f) would run one. The small threshold keeps a rounding remainder from adding
        // another tiny frame.
        while (seconds > 1e-4f)
        {
            float dt = Math.Min(1f, seconds);
            AssetComponent.Update(dt);
            seconds -= dt;
        }
    }

    // The unload timer stands at `timerAtRelease` when the last user leaves; the bundle is in the
    // second pool after `toSecondPool` more seconds and closed `toClose` seconds after the release.
    [Theory]
    [InlineData(4.9f, 0.1f, 5.1f)]
    [InlineData(0f, 5f, 10f)]
    public void ReleasedBundleClosesAtTheSecondCycle(float timerAtRelease, float toSecondPool, float toClose)
    {
        AssetComponent.Update(5f); // a cycle: the timer is back at 0
        // With 4.9 s already on the timer, the first cycle comes only 0.1 s after the release, so
        // the bundle closes after 5.1 s. Released at timer 0 it waits two full cycles, 10 s.
        if (timerAtRelease > 0) AssetComponent.Update(timerAtRelease);
        var text = AssetComponent.Load<TextAsset>(Alpha, Package)!;
        AssetComponent.UnLoadByPath(Alpha, Package);
        Assert.True(AssetComponent.PreUnLoadPool.ContainsValue(AlphaUnit));
        Assert.False(AssetComponent.TrueUnLoadPool.ContainsValue(AlphaUnit));

        AssetComponent.Update(toSecondPool);
        Assert.True(AssetComponent.TrueUnLoadPool.ContainsValue(AlphaUnit));
        // Stops 0.1 s short of the second cycle (4.9 s after the first in both cases) to show that
        // the bundle and its objects are still usable until then.
        AssetComponent.Update(toClose - toSecondPool - 0.1f);
        Assert.Equal(LoadState.Finish, AlphaUnit.State);
        Assert.True(text.IsAlive);
        AssetComponent.Update(0.1f);
        Assert.Equal(LoadState.NoLoad, AlphaUnit.State);
        Assert.Empty(AssetComponent.PreUnLoadPool);
        Assert.Empty(AssetComponent.TrueUnLoadPool);
        Assert.False(text.IsAlive); // every object loaded from the bundle goes with it
    }

    // Asked for again while in the first pool (3 s) or already in the second (7 s): the open bundle
    // is reused, leaves both pools and is not closed while in use.
    [Theory]
    [InlineData(3f)]
    [InlineData(7f)]
    public void LoadingAgainBeforeClosingReusesTheOpenBundle(float pooledFor)
    {
        AssetComponent.Load(Alpha, Package);
        var bundle = AlphaUnit.AssetBundle;
        AssetComponent.UnLoadByPath(Alpha, Package);
        Frames(pooledFor);
        // 3 s is short of the first cycle, so the unit is still in the first pool; 7 s is past the
        // one at 5 s, so it has moved to the second.
        Assert.Equal(pooledFor > 5f, AssetComponent.TrueUnLoadPool.ContainsValue(AlphaUnit));
        Assert.NotNull(AssetComponent.Load(Alpha, Package));
        Assert.Same(bundle, AlphaUnit.AssetBundle);
        Assert.Empty(AssetComponent.PreUnLoadPool);
        Assert.Empty(AssetComponent.TrueUnLoadPool);
        // Four cycles pass, while two are enough to close a pooled unit, so an entry left in
        // either pool would show up here as NoLoad.
        Frames(20f);
        Assert.Equal(LoadState.Finish, AlphaUnit.State);
    }

    // After a forced close nothing of the pools is left behind: a unit closed from the second pool
    // and then loaded again is not closed under its user by a stale entry.
    [Fact]
    public void ForceUnLoadAllLeavesNoStalePoolEntries()
    {
        AssetComponent.Load(Alpha, Package);
        AssetComponent.Load(Beta, Package);
        AssetComponent.UnLoadByPath(Alpha, Package);
        Frames(5f); // Alpha in the second pool
        // Released after the cycle, so Beta waits in the first pool while Alpha is in the second,
        // and the one forced close has to empty both.
        AssetComponent.UnLoadByPath(Beta, Package);
        AssetComponent.ForceUnLoadAll();
        Assert.Equal((LoadState.NoLoad, LoadState.NoLoad), (AlphaUnit.State, Info.LoadFileDic[Beta].State));
        Assert.Empty(AssetComponent.PreUnLoadPool);
        Assert.Empty(AssetComponent.TrueUnLoadPool);

        var text = AssetComponent.Load<TextAsset>(Alpha, Package)!;
        // A stale entry for Alpha in either pool would close it within two of these four cycles,
        // although its new user still holds it.
        Frames(20f);
        Assert.Equal(LoadState.Finish, AlphaUnit.State);
        Assert.True(text.IsAlive);
    }

    // A forced finish (a blocking load overtaking an asynchronous one) of a unit someone holds
    // leaves it out of the pools, whether the file was still being read or the bundle being opened.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AForcedFinishKeepsAUnitInUseOutOfThePools(bool whileOpening)
    {
        var pending = AssetComponent.LoadAsync<TextAsset>(Alpha, Package);
        // Without this pump the blocking load arrives while the file is still being read; with it,
        // the read is over and the bundle itself is being opened.
        if (whileOpening) BundleFixture.Pump(() => AlphaUnit.IsOpeningBundle);
        var text = AssetComponent.Load<TextAsset>(Alpha, Package)!;
        // The overtaken request is not dropped: it ends with the same object the blocking load
        // returned.
        Assert.Same(text, BundleFixture.Wait(pending));
        BundleFixture.Pump(() => AlphaUnit.State == LoadState.Finish);

        // Both requests go by path and share one handle, so the unit counts one user, not two.
        Assert.Equal(1, AlphaUnit.RefCount);
        Assert.Empty(AssetComponent.PreUnLoadPool);
        Frames(20f);
        Assert.True(text.IsAlive);
    }

    // An engine reset forgets the packages: units still held (and their assets) are closed with them,
    // so no bundle stays open into the next run of the process.
    [Fact]
    public void AnEngineResetClosesUnitsStillHeld()
    {
        var text = AssetComponent.Load<TextAsset>(Alpha, Package)!;
        // Taken before the reset, because afterwards the package, and with it AlphaUnit, can no
        // longer be looked up.
        var bundle = AlphaUnit.AssetBundle!;
        AssetComponent.ResetForTests();
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
        Assert.False(text.IsAlive);
    }

    /// <summary>
    /// Both units have been released and wait in the first pool. No Update runs in between, so
    /// their closing can only come from UnInitializeAll and not from the timer.
    /// </summary>
    [Fact]
    public void UnInitializeAllClosesPooledUnitsAtOnce()
    {
        string other = CopyPackage("Copy");
        Assert.True(BundleFixture.Initialize(other));
        var copyUnit = AssetComponent.GetBundleRuntimeInfo(other)!.LoadFileDic[Alpha];
        var texts = new[] { AssetComponent.Load<TextAsset>(Alpha, Package)!, AssetComponent.Load<TextAsset>(Alpha, other)! };
        AssetComponent.UnLoadByPath(Alpha, Package);
        AssetComponent.UnLoadByPath(Alpha, other);
        // AlphaUnit goes through the package's runtime info, which UnInitializeAll removes, so the
        // unit is taken first.
        var unit = AlphaUnit;

        AssetComponent.UnInitializeAll();
        Assert.Equal((LoadState.NoLoad, LoadState.NoLoad), (unit.State, copyUnit.State));
        Assert.All(texts, t => Assert.False(t.IsAlive));
    }

    /// <summary>
    /// Releasing a handle twice must report an error and change nothing else: the handle enters the
    /// pool once and the unit's count stops at 0 instead of going negative.
    /// </summary>
    [Fact]
    public void ASecondReleaseOfAPooledHandleIsANoOp()
    {
        AssetComponent.Load(out var held, Alpha, true, Package);
        // Counted after the load has taken its handle, so the first release accounts for the +1
        // below; a second return of the same handle would make it +2.
        int pooled = LoadHandlerFactory.PoolCount;
        AssetComponent.UnLoad(held!);
        AssetComponent.UnLoad(held!);
        Assert.Contains(Messages.Bundles.AlreadyUnloaded(Alpha), _f.Errors);
        Assert.Equal(pooled + 1, LoadHandlerFactory.PoolCount);
        Assert.Equal(0, AlphaUnit.RefCount);

        // Two new requests get two handles, not the one handle twice.
        AssetComponent.Load(out var first, Alpha, true, Package);
        AssetComponent.Load(out var second, Beta, true, Package);
        Assert.NotSame(first, second);
        Assert.Equal((1, 1), (AlphaUnit.RefCount, Info.LoadFileDic[Beta].RefCount));
    }

    /// <summary>
    /// The "All" rows reach into both packages, the "Package" rows only into the first. NoHandler
    /// takes handles kept under their path, HaveHandler those given to the caller, and the last two
    /// rows take both kinds.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool> BulkReleases => new()
    {
        // release, then which handles of the package and of the other are released: path-keyed, caller-held
        { "UnLoadAllNoHandlerAssets", true, false, true, false },
        { "UnLoadPackageNoHandlerAssets", true, false, false, false },
        { "UnLoadAllHaveHandlerAssets", false, true, false, true },
        { "UnLoadPackageHaveHandlerAssets", false, true, false, false },
        { "UnLoadAllAssets", true, true, true, true },
        { "UnLoadPackageAssets", true, true, false, false },
    };

    // Each bulk release takes its kind of handle, of one package or of all.
    [Theory]
    [MemberData(nameof(BulkReleases))]
    public void BulkReleasesOfOneOrEveryPackage(string release, bool pathKeyed, bool callerHeld, bool otherPathKeyed, bool otherCallerHeld)
    {
        string other = CopyPackage("Copy");
        Assert.True(BundleFixture.Initialize(other));
        var otherInfo = AssetComponent.GetBundleRuntimeInfo(other)!;
        // In both packages Alpha is loaded by path and Beta through a handle the caller keeps, so
        // the asset tells the kind of handle and the runtime info tells the package.
        AssetComponent.Load(Alpha, Package);
        AssetComponent.Load(out var held, Beta, Package);
        AssetComponent.Load(Alpha, other);
        AssetComponent.Load(out var otherHeld, Beta, other);

        // There is no default case: a misspelled name would release nothing, and the checks below
        // would fail, since every row expects at least one release.
        switch (release)
        {
            case "UnLoadAllNoHandlerAssets": AssetComponent.UnLoadAllNoHandlerAssets(); break;
            case "UnLoadPackageNoHandlerAssets": AssetComponent.UnLoadPackageNoHandlerAssets(Package); break;
            case "UnLoadAllHaveHandlerAssets": AssetComponent.UnLoadAllHaveHandlerAssets(); break;
            case "UnLoadPackageHaveHandlerAssets": AssetComponent.UnLoadPackageHaveHandlerAssets(Package); break;
            case "UnLoadAllAssets": AssetComponent.UnLoadAllAssets(); break;
            case "UnLoadPackageAssets": AssetComponent.UnLoadPackageAssets(Package); break;
        }

        // A path-keyed release shows as the path's entry leaving AllAssetLoadHandler; a
        // caller-held one shows as UnloadFinish on the handle itself. The unit's count must follow
        // in both cases.
        Assert.Equal(pathKeyed, !Info.AllAssetLoadHandler.ContainsKey(Alpha));
        Assert.Equal(pathKeyed ? 0 : 1, AlphaUnit.RefCount);
        Assert.Equal(callerHeld, held!.UnloadFinish);
        Assert.Equal(callerHeld ? 0 : 1, Info.LoadFileDic[Beta].RefCount);
        Assert.Equal(otherPathKeyed, !otherInfo.AllAssetLoadHandler.ContainsKey(Alpha));
        Assert.Equal(otherPathKeyed ? 0 : 1, otherInfo.LoadFileDic[Alpha].RefCount);
        Assert.Equal(otherCallerHeld, otherHeld!.UnloadFinish);
        Assert.Equal(otherCallerHeld ? 0 : 1, otherInfo.LoadFileDic[Beta].RefCount);
        // A bulk release must visit a handle once: releasing it again, or releasing a unit that is
        // not loaded, would log one of these errors.
        Assert.DoesNotContain(_f.Errors, e => e.EndsWith(Messages.Bundles.AlreadyUnloadedEnd) || e.StartsWith(Messages.Bundles.NotLoadedStart));
    }

    // A second package built from the same tree (so with the same bundle file names).
    private string CopyPackage(string name)
    {
        string other = Path.Combine(_f.OutDir, name);
        Directory.CreateDirectory(other);
        // Copies only files directly in the package folder. File.Copy refuses to overwrite, so a
        // name can be used once per fixture folder.
        foreach (string file in Directory.GetFiles(Path.Combine(_f.OutDir, Package)))
            File.Copy(file, Path.Combine(other, Path.GetFileName(file)));
        return name;
    }

    /// <summary>
    /// 12 s would cover two cycles, but Update runs one and sets the timer to 0, dropping the extra
    /// 7 s. Alpha therefore only reaches the second pool and stays open; a long frame cannot rush a
    /// bundle through both pools.
    /// </summary>
    [Fact]
    public void OneLongFrameRunsOneCycle()
    {
        AssetComponent.Load(Alpha, Package);
        AssetComponent.UnLoadByPath(Alpha, Package);
        AssetComponent.Update(12f);
        Assert.Equal(0f, AssetComponent.Timer);
        Assert.True(AssetComponent.TrueUnLoadPool.ContainsValue(AlphaUnit));
        Assert.Equal(LoadState.Finish, AlphaUnit.State);
    }

    /// <summary>
    /// Releasing during a load does not cancel the opening: it logs an info message and the request
    /// ends with null. The unit still finishes, and as nobody holds it by then, it goes to the
    /// first pool to be closed by the usual cycles.
    /// </summary>
    [Fact]
    public void UnitReleasedWhileLoadingIsPooledWhenItFinishes()
    {
        var task = AssetComponent.LoadAsync(out var handler, Alpha, Package);
        AssetComponent.UnLoad(handler!);
        Assert.Contains(Messages.Bundles.StillLoading(Alpha), _f.Infos);
        Assert.Null(BundleFixture.Wait(task));
        BundleFixture.Pump(() => AlphaUnit.State == LoadState.Finish);
        Assert.True(AssetComponent.PreUnLoadPool.ContainsValue(AlphaUnit));
    }

    // A released handle goes back to the pool while its units are still opening; the next pooled
    // load takes it. The request that was released must still end (with none), and the new one load.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RequestReleasedWhileLoadingEndsEvenWhenItsHandleIsReused(bool pathKeyed)
    {
        HTask<Hearth.Core.EngineObject?> released;
        LoadHandler handle;
        if (pathKeyed)
        {
            released = AssetComponent.LoadAsync(Alpha, Package);
            // A load by path hands out no handle, so it is read from the dictionary before the
            // release removes its entry.
            handle = Info.AllAssetLoadHandler[Alpha];
            AssetComponent.UnLoadByPath(Alpha, Package);
        }
        else
        {
            released = AssetComponent.LoadAsync(out var held, Alpha, true, Package);
            handle = held!;
            AssetComponent.UnLoad(held!);
        }
        var next = AssetComponent.LoadAsync(out var reused, Beta, true, Package);
        // Confirms the situation under test: the handle already serves Beta while Alpha's unit is
        // still opening. Without this reuse the checks below would prove nothing.
        Assert.Same(handle, reused);

        Assert.Null(BundleFixture.Wait(released));
        Assert.Equal("beta text", ((TextAsset)BundleFixture.Wait(next)!).text);
        Assert.Equal(LoadState.Finish, reused!.LoadState);
        // Alpha's opening runs to its end although its handle moved on; its late finish must
        // neither add a user nor disturb Beta, only pool the unit.
        BundleFixture.Pump(() => AlphaUnit.State == LoadState.Finish);
        Assert.Equal(0, AlphaUnit.RefCount);
        Assert.True(AssetComponent.PreUnLoadPool.ContainsValue(AlphaUnit));
    }

    /// <summary>
    /// A release ends its waiters while it is still running, so a waiter's continuation can take
    /// the same handle for a new load. Whatever the release does after that must not mark the
    /// handle as unloaded or clear Beta's request.
    /// </summary>
    [Fact]
    public void HandleReusedByAWaiterOfItsOwnReleaseStaysUsable()
    {
        var loader = AssetComponent.LoadAsync(Alpha, Package);
        // A second request for a path already loading joins the first one's handle, and the
        // release has to end both with null.
        var waiter = AssetComponent.LoadAsync(Alpha, Package);
        var handle = Info.AllAssetLoadHandler[Alpha];
        // The waiter ends inside the release; its continuation takes the just-pooled handle for another path.
        HTask<Hearth.Core.EngineObject?>? next = null;
        waiter.OnCompleted(() => next = AssetComponent.LoadAsync(Beta, Package));

        AssetComponent.UnLoadByPath(Alpha, Package);
        // Holds right after the release returns, without pumping: the continuation ran inside
        // UnLoadByPath and its new load got the handle just put back.
        Assert.Same(handle, Info.AllAssetLoadHandler[Beta]);
        Assert.False(handle.UnloadFinish);
        Assert.Null(waiter.Result);
        Assert.Null(BundleFixture.Wait(loader));
        Assert.Equal("beta text", ((TextAsset)BundleFixture.Wait(next!)!).text);

        // The reused handle must release like a fresh one: the count returns to 0 and no "already
        // unloaded" error is logged.
        AssetComponent.UnLoadByPath(Beta, Package);
        Assert.Equal(0, Info.LoadFileDic[Beta].RefCount);
        Assert.DoesNotContain(_f.Errors, e => e.EndsWith(Messages.Bundles.AlreadyUnloadedEnd));
    }

    [Fact]
    public void BulkReleasesPickTheirKindOfHandle()
    {
        AssetComponent.Load(Alpha, Package);                  // path-keyed
        AssetComponent.Load(out var held, Beta, Package);     // caller-held
        var scene = AssetComponent.LoadScene(Level, Package); // scene handle

        AssetComponent.UnLoadAllHaveHandlerAssets();
        Assert.True(held!.UnloadFinish);
        Assert.False(scene!.UnloadFinish);
        // Only Alpha's path entry remains, so the scene's handle is not kept in this dictionary,
        // and neither partial release touches it. It takes UnLoadAllAssets below to release the
        // scene.
        Assert.Single(Info.AllAssetLoadHandler);

        AssetComponent.UnLoadPackageNoHandlerAssets(Package);
        Assert.Empty(Info.AllAssetLoadHandler);
        Assert.False(scene.UnloadFinish);

        // An uninitialized package is only worth an info message in a bulk release, while
        // UnLoadByPath with such a package, further down, logs an error.
        AssetComponent.UnLoadPackageAssets("Other");
        Assert.Contains(Messages.Bundles.InitializedPackageNotFound("Other"), _f.Infos);
        AssetComponent.UnLoadAllAssets();
        Assert.True(scene.UnloadFinish);
        Assert.Empty(Info.UnLoadHandler);
        // Checks every file and group unit, not just those of the three requests, so a count left
        // behind on any other unit shows too.
        Assert.All(Info.LoadFileDic.Values.Concat<LoadBase>(Info.LoadGroupDic.Values), u => Assert.Equal(0, u.RefCount));

        // The path's entry is already gone, so this release finds no handle and is reported, not
        // thrown.
        AssetComponent.UnLoadByPath(Alpha, Package);
        Assert.Contains(Messages.Bundles.UnloadHandlerNotFound(Alpha), _f.Errors);
        AssetComponent.UnLoadByPath(Alpha, "Other");
        Assert.Contains(Messages.Bundles.UnloadPackageNotFound("Other"), _f.Errors);
        Assert.DoesNotContain(_f.Errors, e => e.StartsWith(Messages.Bundles.NotLoadedStart));
    }

    /// <summary>
    /// Alpha and Beta are still held when the package goes. Uninitializing does not wait for their
    /// release or for the pools: the units close at once, so the text and the package's shader die
    /// and nothing enters the first pool.
    /// </summary>
    [Fact]
    public void UnInitializeClosesThePackageAndItCanBeInitializedAgain()
    {
        var text = AssetComponent.Load<TextAsset>(Alpha, Package)!;
        AssetComponent.Load(out _, Beta, Package);
        var shader = Info.Shader!;

        AssetComponent.UnInitialize(Package);
        Assert.False(AssetComponent.BundleNameToRuntimeInfo.ContainsKey(Package));
        Assert.False(text.IsAlive);
        Assert.False(shader.IsAlive);
        Assert.Empty(AssetComponent.PreUnLoadPool);

        // The package is no longer known; a repeated call logs an error and does not throw.
        AssetComponent.UnInitialize(Package);
        Assert.Contains(Messages.Bundles.UnInitializePackageNotFound(Package), _f.Errors);

        Assert.True(BundleFixture.Initialize(Package));
        Assert.Equal("alpha text", AssetComponent.Load<TextAsset>(Alpha, Package)!.text);
        AssetComponent.UnInitializeAll();
        Assert.Empty(AssetComponent.BundleNameToRuntimeInfo);

        // In Develop mode UnInitializeAll answers with an info message.
        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Develop;
        AssetComponent.UnInitializeAll();
        Assert.Contains(Messages.Bundles.DevelopNoUnInitialize, _f.Infos);
    }

    [Fact]
    public void PackagesWithTheSameBundleNamesDoNotCollideInThePools()
    {
        // Two packages built from the same tree share every bundle file name.
        Assert.True(BundleFixture.Initialize(CopyPackage("Copy")));

        AssetComponent.Load(Alpha, Package);
        AssetComponent.Load(Alpha, "Copy");
        AssetComponent.UnLoadByPath(Alpha, Package);
        AssetComponent.UnLoadByPath(Alpha, "Copy");
        // One entry per package's unit. If the bundle file name alone were the key, the two would
        // share one entry and one of them would never be closed.
        Assert.Equal(2, AssetComponent.PreUnLoadPool.Count);
        AssetComponent.ForceUnLoadAll();
        Assert.Equal(LoadState.NoLoad, AlphaUnit.State);
        Assert.Equal(LoadState.NoLoad, AssetComponent.GetBundleRuntimeInfo("Copy")!.LoadFileDic[Alpha].State);
    }

    [Fact]
    public void TimedWaitsCompleteOnFrameTimeInStartOrder()
    {
        var order = new List<string>();
        // A wait of zero is not complete when it is returned; it ends at the next Update, like
        // other waits.
        var zero = TimeAwaitHelper.AwaitTime(0);
        var a = TimeAwaitHelper.AwaitTime(1);
        var b = TimeAwaitHelper.AwaitTime(1);
        a.OnCompleted(() => order.Add("a"));
        b.OnCompleted(() => order.Add("b"));
        Assert.False(zero.IsCompleted);

        AssetComponent.Update(0.5f);
        Assert.True(zero.IsCompleted);
        Assert.Empty(order);
        // The two halves add up to the full second, so both waits end in this one tick, and the
        // one started first completes first.
        AssetComponent.Update(0.5f);
        Assert.Equal(new[] { "a", "b" }, order);
        Assert.Empty(AssetComponent.TimerAwaitQueue);

        // Finished waits are reused; a wait started from a completing one runs from the next tick on.
        int before = TimeAwaitHelper.TimerFactoryQueue.Count;
        HTask? chained = null;
        var first = TimeAwaitHelper.AwaitTime(0.1f);
        first.OnCompleted(() => chained = TimeAwaitHelper.AwaitTime(0.1f));
        // Starting a wait takes a finished one from the queue, so the queue shrinks by one instead
        // of a new timer being made.
        Assert.Equal(before - 1, TimeAwaitHelper.TimerFactoryQueue.Count);
        AssetComponent.Update(0.1f);
        // The chained wait was started inside the tick that ended the first. Had it been charged
        // that tick's 0.1 s as well, it would already be complete here.
        Assert.False(chained!.IsCompleted);
        AssetComponent.Update(0.1f);
        Assert.True(chained.IsCompleted);
    }

    /// <summary>
    /// Goes through the engine's own Reset, which must reach AssetComponent too, and shows that the
    /// package can then be initialized and loaded from again.
    /// </summary>
    [Fact]
    public void AnEngineResetForgetsThePackages()
    {
        var text = AssetComponent.Load<TextAsset>(Alpha, Package)!;
        Hearth.Player.Engine.Reset();
        Assert.Empty(AssetComponent.BundleNameToRuntimeInfo);
        Assert.False(text.IsAlive);
        Hearth.Async.MainThread.Bind();
        Assert.True(BundleFixture.Initialize(Package));
        Assert.Equal("alpha text", AssetComponent.Load<TextAsset>(Alpha, Package)!.text);
    }

    [Fact]
    public void TickCallsTheDownloadCallback()
    {
        float seen = 0;
        AssetComponent.DownLoadAction = dt => seen += dt;
        AssetComponent.Update(0.25f);
        AssetComponent.Update(0.25f);
        // The callback receives each frame's own time, not a running total. 0.25 and 0.5 are exact
        // in binary, so comparing the floats for equality is reliable.
        Assert.Equal(0.5f, seen);
    }

    [Fact]
    public void DeleteDirEmptiesTheFolderButKeepsIt()
    {
        string dir = Path.Combine(_f.Root, "cache");
        Directory.CreateDirectory(Path.Combine(dir, "sub", "deep"));
        File.WriteAllText(Path.Combine(dir, "a.txt"), "a");
        File.WriteAllText(Path.Combine(dir, "sub", "deep", "b.txt"), "b");
        DeleteHelper.DeleteDir(dir);
        Assert.True(Directory.Exists(dir));
        Assert.Empty(Directory.GetFileSystemEntries(dir));
        // A missing folder is both logged and thrown, so a caller cannot take it for an emptied
        // one.
        Assert.Throws<DirectoryNotFoundException>(() => DeleteHelper.DeleteDir(Path.Combine(_f.Root, "missing")));
        Assert.NotEmpty(_f.Errors);
    }
}
