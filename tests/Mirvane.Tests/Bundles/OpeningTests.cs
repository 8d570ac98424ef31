using Mirvane.Core;
using Hearth.Assets;
using Hearth.Async;
using Mirvane.Bundles;
using static Mirvane.Tests.Bundles.BundleContent;

namespace Mirvane.Tests.Bundles;

/// <summary>How a unit's one opening ends when blocking and forced loads meet an asynchronous one.</summary>
[Collection("AssetComponent")]
public sealed class OpeningTests : IDisposable
{
    private readonly BundleFixture _f = BundleFixture.WithStandardPackage();

    public void Dispose() => _f.Dispose();

    private static BundleRuntimeInfo Info => AssetComponent.GetBundleRuntimeInfo(Package)!;
    private static LoadBase Beta_ => Info.LoadFileDic[Beta];
    // Open bundles holding Beta's asset: the one the unit opens, and any second copy.
    private static int OpenBundles => AssetBundle.GetAllLoadedAssetBundles().Count(b => b.IsAlive && b.Contains(Beta));

    private static void Settle()
    {
        Thread.Sleep(30);
        BundleFixture.Pump(() => MainThread.PendingCount == 0);
    }

    // An asynchronous opening is overtaken while its file is still being read or while its bundle
    // is being opened, by a forced finish or by a blocking load. Either way exactly one bundle is
    // opened for the unit, the waiter ends with it, and the unit ends Finish.
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void OvertakingAnOpeningOpensNoSecondCopy(bool whileOpening, bool forced)
    {
        int before = OpenBundles;
        var unit = Beta_;
        var waiter = new HTask();
        unit.LoadAssetBundleAsync(waiter, Package).Forget();
        if (whileOpening) BundleFixture.Pump(() => unit.IsOpeningBundle);

        if (forced) unit.ForceLoadFinish(Package);
        else unit.LoadAssetBundle(Package);
        var taken = unit.AssetBundle;
        Assert.NotNull(taken);
        Settle();

        Assert.True(waiter.IsCompleted);
        Assert.Same(taken, unit.AssetBundle);
        Assert.Equal(before + 1, OpenBundles);
        Assert.Equal((LoadState.Finish, forced ? 1 : 2), (unit.State, unit.RefCount));
        Assert.DoesNotContain(Info.Pools.Pre.Values, u => ReferenceEquals(u, unit));
    }

    [Fact]
    public void ABlockingLoadThatFailsDuringAReadEndsTheReadsWaiters()
    {
        var unit = Beta_;
        var waiter = new HTask();
        // Damaged before the read starts: the blocking load fails whether it reads the file itself
        // or takes what the running read found.
        File.WriteAllBytes(Path.Combine(_f.OutDir, Package, unit.AssetBundleName), [1, 2, 3]);
        unit.LoadAssetBundleAsync(waiter, Package).Forget();

        unit.LoadAssetBundle(Package);
        Assert.True(waiter.IsCompleted);
        Assert.Equal(LoadState.NoLoad, unit.State);
        Assert.Null(unit.AssetBundle);
        Assert.Contains(_f.Errors, e => e.StartsWith(Messages.Bundles.OpenFailedStart));

        // The read still in flight ends later and is dropped: it opens nothing.
        int before = OpenBundles;
        Settle();
        Assert.Equal((LoadState.NoLoad, before), (unit.State, OpenBundles));
    }

    // The unit is Finish before its waiters resume: a waiter that loads it again, blocking, gets the
    // bundle just opened instead of reading and opening the file a second time.
    [Fact]
    public void AWaiterFindsTheUnitOpen()
    {
        int before = OpenBundles;
        var unit = Beta_;
        var waiter = new HTask();
        LoadState seen = LoadState.NoLoad;
        AssetBundle? reopened = null;
        waiter.OnCompleted(() =>
        {
            seen = unit.State;
            unit.LoadAssetBundle(Package);
            reopened = unit.AssetBundle;
        });
        unit.LoadAssetBundleAsync(waiter, Package).Forget();
        BundleFixture.Pump(() => waiter.IsCompleted);

        Assert.Equal(LoadState.Finish, seen);
        Assert.Same(unit.AssetBundle, reopened);
        Assert.Equal(before + 1, OpenBundles);
        Assert.Equal(2, unit.RefCount);
        Assert.DoesNotContain(_f.Errors, e => e.StartsWith(Messages.Bundles.BlockingLoadStart));
    }

    // Once its package is gone a unit can never be asked for again: one that finishes opening
    // afterwards is closed at once rather than left open in a pool nobody cycles.
    [Fact]
    public void AUnitThatFinishesAfterItsPackageWasUninitializedIsClosed()
    {
        int before = OpenBundles;
        var unit = Beta_;
        var task = AssetComponent.LoadAsync<TextAsset>(Beta, Package);
        AssetComponent.UnInitialize(Package);
        Assert.Null(BundleFixture.Wait(task));
        BundleFixture.Pump(() => unit.State != LoadState.Loading);
        Settle();

        Assert.Equal(LoadState.NoLoad, unit.State);
        Assert.Equal(before, OpenBundles);
    }
}
