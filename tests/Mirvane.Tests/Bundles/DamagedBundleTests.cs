/*
 * Damages the stored bundle of one asset in an encrypted package and checks that loading it ends
 * in a logged error and a null result, not in an exception or a hang. The constructor builds and
 * initializes the package once per test case and keeps the good bytes; Spoil overwrites or deletes
 * the file, and a test writes the good bytes back to show that a later load recovers. The checks
 * also follow the load state and reference count of the asset's runtime entry, because a failed
 * load that left either behind would spoil the next one.
 */
using Mirvane.Core;
using Hearth.Assets;
using Mirvane.Bundles;
using static Mirvane.Tests.Bundles.BundleContent;

namespace Mirvane.Tests.Bundles;

[Collection("AssetComponent")]
public sealed class DamagedBundleTests : IDisposable
{
    private const string Key = "pass-key";
    private readonly BundleFixture _f = new();
    private readonly string _alphaFile;
    private readonly byte[] _goodBytes;

    /// <summary>
    /// The order matters: the bundle's file name comes from the runtime info that Initialize fills,
    /// and the log is cleared last so that Errors holds only what a test causes. The saved bytes
    /// are the enciphered ones, exactly as stored.
    /// </summary>
    public DamagedBundleTests()
    {
        WriteStandard(_f);
        _f.Build(new Dictionary<string, string> { [Package] = Key });
        Assert.True(BundleFixture.Initialize(Package, Key));
        _alphaFile = Path.Combine(_f.OutDir, Package, Info.LoadFileDic[Alpha].AssetBundleName);
        _goodBytes = File.ReadAllBytes(_alphaFile);
        _f.ClearLog();
    }

    public void Dispose() => _f.Dispose();

    private static BundleRuntimeInfo Info => AssetComponent.GetBundleRuntimeInfo(Package)!;

    public static TheoryData<string> Damage => new() { "truncated", "flipped", "header", "other key", "missing" };

    private void Spoil(string how)
    {
        switch (how)
        {
            case "truncated": File.WriteAllBytes(_alphaFile, _goodBytes[..(_goodBytes.Length / 2)]); break;
            case "flipped":
                var b = (byte[])_goodBytes.Clone();
                // XOR with a nonzero value always changes the byte, and the file keeps its size.
                b[b.Length / 2] ^= 0x5A;
                File.WriteAllBytes(_alphaFile, b);
                break;
            case "header":
                // The entry count (enciphered like the rest): the file still reads whole and has its size.
                var h = (byte[])_goodBytes.Clone();
                h[8] ^= 0x01;
                File.WriteAllBytes(_alphaFile, h);
                break;
            case "other key":
                var plain = (byte[])_goodBytes.Clone();
                // The first pass with the real key gives the plain bytes, and the second enciphers
                // them with a key the package was not initialized with.
                VerifyHelper.ApplyCipher(plain, Key);
                VerifyHelper.ApplyCipher(plain, "another");
                File.WriteAllBytes(_alphaFile, plain);
                break;
            case "missing": File.Delete(_alphaFile); break;
        }
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void BlockingLoadLogsAndYieldsNoneThenWorksOnceTheFileIsFixed(string how)
    {
        Spoil(how);
        Assert.Null(AssetComponent.Load(Alpha, Package));
        Assert.Contains(_f.Errors, e => e.Contains(Info.LoadFileDic[Alpha].AssetBundleName) && (e.StartsWith(Messages.Bundles.ReadFailedStart) || e.StartsWith(Messages.Bundles.OpenFailedStart)));
        // The failed load must leave no reference or pending handler, so that the load below reads
        // the file again.
        Assert.Equal((LoadState.NoLoad, 0), (Info.LoadFileDic[Alpha].State, Info.LoadFileDic[Alpha].RefCount));
        Assert.Empty(Info.AllAssetLoadHandler);

        File.WriteAllBytes(_alphaFile, _goodBytes);
        Assert.Equal("alpha text", AssetComponent.Load<TextAsset>(Alpha, Package)!.text);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void AsynchronousLoadsEndWithNoneInsteadOfHanging(string how)
    {
        Spoil(how);
        // All three requests are made before any main-thread work is pumped, so they wait on the
        // same bundle and each must still be completed.
        var pathKeyed = AssetComponent.LoadAsync(Alpha, Package);
        var second = AssetComponent.LoadAsync(Alpha, Package);
        var held = AssetComponent.LoadAsync(out var handler, Alpha, Package);
        Assert.Null(BundleFixture.Wait(pathKeyed));
        Assert.Null(BundleFixture.Wait(second));
        Assert.Null(BundleFixture.Wait(held));
        Assert.Contains(_f.Errors, e => e.StartsWith(Messages.Bundles.ReadFailedStart) || e.StartsWith(Messages.Bundles.OpenFailedStart));
        Assert.Equal(LoadState.NoLoad, Info.LoadFileDic[Alpha].State);

        // Releasing the handler of a failed load must neither take the count below zero nor log a
        // "not loaded" error.
        AssetComponent.UnLoad(handler!);
        Assert.Equal(0, Info.LoadFileDic[Alpha].RefCount);
        Assert.DoesNotContain(_f.Errors, e => e.StartsWith(Messages.Bundles.NotLoadedStart));

        File.WriteAllBytes(_alphaFile, _goodBytes);
        Assert.Equal("alpha text", (BundleFixture.Wait(AssetComponent.LoadAsync<TextAsset>(Alpha, Package)))!.text);
    }

    [Fact]
    public void LaterReadsNeitherChangeAnOpenBundleNorOpenFromWhatAnEarlierReadLeft()
    {
        // Blocking openings read into a reused buffer. Beta's bundle is opened, but its asset made
        // only after other files went through that buffer: a short one, then a whole one.
        var betaUnit = Info.LoadFileDic[Beta];
        // Opens the bundle without loading its asset, so beta's data is read only after the two
        // alpha reads.
        betaUnit.LoadAssetBundle(Package);
        Spoil("truncated");
        Assert.Null(AssetComponent.Load<TextAsset>(Alpha, Package));
        File.WriteAllBytes(_alphaFile, _goodBytes);
        var alpha = AssetComponent.Load<TextAsset>(Alpha, Package)!;
        var beta = betaUnit.AssetBundle!.LoadAsset<TextAsset>(Beta)!;

        Assert.Equal(("beta text", "alpha text"), (beta.text, alpha.text));
        Assert.Equal("beta text"u8.ToArray(), beta.bytes);
        betaUnit.SubRefCount();
    }

    [Fact]
    public void WaiterOfAFailedOpeningThatAsksAgainGetsAFreshRead()
    {
        var unit = Info.LoadFileDic[Alpha];
        Spoil("missing");
        var failed = new Hearth.Async.HTask();
        var retry = new Hearth.Async.HTask();
        // The retry is registered before the first opening starts, so it runs from within the
        // completion of the failure. It must get a new read of the restored file and not the
        // failed result.
        failed.OnCompleted(() =>
        {
            File.WriteAllBytes(_alphaFile, _goodBytes);
            unit.LoadAssetBundleAsync(retry, Package).Forget();
        });
        unit.LoadAssetBundleAsync(failed, Package).Forget();

        BundleFixture.Pump(() => retry.IsCompleted);
        Assert.NotNull(unit.AssetBundle);
        // Neither request was released, so the failed one and the retry both count.
        Assert.Equal((LoadState.Finish, 2), (unit.State, unit.RefCount));
    }

    [Fact]
    public void FuzzedBundleBytesNeverEscapeAsExceptions()
    {
        // The fixed seed makes a failing run repeatable.
        var rng = new Random(4711);
        var path = Info.LoadFileDic[Alpha];
        for (int run = 0; run < 300; run++)
        {
            byte[] bytes = (byte[])_goodBytes.Clone();
            // Three kinds of damage alternate: a cut to any shorter length, one to three XORed
            // bytes, and up to 199 random bytes. As blocking and asynchronous loads alternate by
            // two, each of the six pairings occurs 50 times in 300 runs.
            switch (run % 3)
            {
                case 0: bytes = bytes[..rng.Next(bytes.Length)]; break;
                case 1:
                    for (int i = rng.Next(1, 4); i > 0; i--) bytes[rng.Next(bytes.Length)] ^= (byte)rng.Next(1, 256);
                    break;
                default:
                    bytes = new byte[rng.Next(0, 200)];
                    rng.NextBytes(bytes);
                    break;
            }
            File.WriteAllBytes(_alphaFile, bytes);

            var asset = run % 2 == 0
                ? AssetComponent.Load<TextAsset>(Alpha, Package)
                : BundleFixture.Wait(AssetComponent.LoadAsync<TextAsset>(Alpha, Package));
            // Damage may go unnoticed only if the text still comes out right.
            if (asset != null) Assert.Equal("alpha text", asset.text);
            // Everything is unloaded so that the next run reads the newly written file.
            AssetComponent.UnLoadAllAssets();
            AssetComponent.ForceUnLoadAll();
            Assert.Equal(LoadState.NoLoad, path.State);
            Assert.Equal(0, path.RefCount);
        }
        File.WriteAllBytes(_alphaFile, _goodBytes);
        Assert.NotNull(AssetComponent.Load(Alpha, Package));
    }
}
