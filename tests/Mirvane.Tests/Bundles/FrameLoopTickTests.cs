using Hearth.Assets;
using Hearth.Core;
using Hearth.Player;
using Hearth.Rendering;
using Mirvane.Bundles;
using static Mirvane.Tests.Bundles.BundleContent;

namespace Mirvane.Tests.Bundles;

/// <summary>The tick driven by the engine's own frame loop on a simulated clock.</summary>
[Collection("AssetComponent")]
public sealed class FrameLoopTickTests : IDisposable
{
    private readonly BundleFixture _f = new();
    private readonly EnginePlayer _player;

    public FrameLoopTickTests()
    {
        Engine.Reset();
        _player = new EnginePlayer(new HeadlessBackend());
        new SceneObject("Ticker").AddComponent<BundleTicker>();
        WriteStandard(_f);
        _f.Build();
        Assert.True(BundleFixture.Initialize(Package));
    }

    public void Dispose()
    {
        _player.Dispose();
        Engine.Reset();
        _f.Dispose();
    }

    [Fact]
    public void ReleasedBundleClosesWithinTenSecondsOfFrames()
    {
        var unit = AssetComponent.GetBundleRuntimeInfo(Package)!.LoadFileDic[Alpha];
        var text = AssetComponent.Load<TextAsset>(Alpha, Package)!;
        AssetComponent.UnLoadByPath(Alpha, Package);

        int frames = 0;
        while (unit.State == LoadState.Finish && frames < 100)
        {
            _player.Step(0.25f);
            frames++;
        }
        // Closed at the second unload cycle: after more than 5 and at most 10 seconds of frames.
        Assert.InRange(frames * 0.25f, 5.25f, 10f);
        Assert.False(text.IsAlive);

        // A timed wait completes on frame time, inside a frame.
        var wait = TimeAwaitHelper.AwaitTime(1f);
        for (int i = 0; i < 3; i++) _player.Step(0.25f);
        Assert.False(wait.IsCompleted);
        _player.Step(0.25f);
        Assert.True(wait.IsCompleted);
    }
}
