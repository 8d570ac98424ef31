/*
 * Drives the debug overlay through a headless player: it registers one package with one bundle,
 * logs twelve entries, presses F1 and reads the report, then presses F1 again to hide it. The
 * engine and the AssetComponent tables are static, so the class belongs to a named collection,
 * whose tests xUnit does not run side by side, and it resets the engine before and after.
 */
using Hearth.Input;
using Hearth.Logging;
using Hearth.Player;
using Hearth.Rendering;
using Mirvane.Bundles;
using Mirvane.Core;

namespace Mirvane.Tests.Support;

[Collection("AssetComponent")]
public sealed class DebugOverlayTests : IDisposable
{
    public void Dispose() => Engine.Reset();

    [Fact]
    public void F1_toggles_the_overlay_which_shows_frame_time_packages_pools_interpreter_and_the_last_ten_log_lines()
    {
        Engine.Reset();
        var backend = new HeadlessBackend();
        using var player = new EnginePlayer(backend);
        var info = new BundleRuntimeInfo("Demo", null);
        var unit = new LoadFile { FilePath = "Assets/a.txt", AssetBundleName = "a.bundle", Store = info };
        info.LoadFileDic[unit.FilePath] = unit;
        AssetComponent.BundleNameToRuntimeInfo["Demo"] = info;
        unit.AddRefCount(); // counted, not yet open: shown with its count
        unit.AddRefCount();

        var overlay = DebugOverlay.Initialize();
        Assert.False(overlay.Visible);
        for (int i = 0; i < 12; i++) Debug.Log("line " + i + "\nsecond line not shown");

        backend.SimulatedInput.KeysDown.Add(KeyCode.F1);
        player.Step(0.02f);
        // The key is released before the further frames, so that a single press is what the
        // overlay sees.
        backend.SimulatedInput.KeysDown.Clear();
        for (int i = 0; i < 20; i++) player.Step(0.02f);
        Assert.True(overlay.Visible);

        string report = overlay.Report;
        Assert.Matches(@"FPS \d+\.\d   frame \d+\.\d\d ms", report);
        Assert.Contains("package Demo: 0 handles, 1 bundles open", report);
        Assert.Contains("a.bundle  refs 2", report);
        Assert.Contains("pre-unload pool: 0", report);
        Assert.Contains("downloads in flight: 0", report);
        Assert.Contains("interpreter: no domain yet", report);
        Assert.DoesNotContain("line 1\n", report); // only the last ten lines: 2 to 11
        Assert.Contains("line 2", report);
        Assert.Contains("line 11", report);
        Assert.DoesNotContain("second line", report);

        backend.SimulatedInput.KeysDown.Add(KeyCode.F1);
        player.Step(0.02f);
        Assert.False(overlay.Visible);
        // A second Initialize hands back the existing overlay, even while it is hidden.
        Assert.Same(overlay, DebugOverlay.Initialize());
    }
}
