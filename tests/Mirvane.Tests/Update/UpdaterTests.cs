/*
 * Runs package updates from start to end against a local fault-injecting server, on a headless
 * player and a temporary folder. Some tests put an Updater in the scene and let it drive
 * everything; others call Updater.UpdatePackage with callbacks and must tick the bundle manager
 * themselves through StepUntil. Results are read from the ended event, the callbacks, the message
 * boxes, the log, the files on disk and the server's request counts. Publishing and faults must be
 * set up before the update starts. Much of the state is static, so the constructor and Dispose
 * reset it around each test.
 */
using Mirvane.TestSupport;
using Mirvane.Core;
using System.Text.RegularExpressions;
using Hearth.Core;
using Hearth.Player;
using Hearth.Rendering;
using Hearth.UI;
using Mirvane.Bundles;

namespace Mirvane.Tests.Update;

[Collection(UpdateCollection.Name)]
public sealed class UpdaterTests : IDisposable
{
    private readonly FaultServer _server = new();
    private readonly UpdateEnvironment _env;
    private readonly EnginePlayer _player;
    private readonly HeadlessBackend _backend = new();
    /// <summary>
    /// Files are named file00.bundle to file04.bundle, 3000 bytes each, 15,000 in all. Nothing is
    /// on the server until a test calls PublishOn, and a test that skips it gets a server without
    /// the package.
    /// </summary>
    private readonly TestPackage _package = new TestPackage("Main", version: 12).AddFiles(5, 3000);
    private readonly List<bool> _ended = new();

    public UpdaterTests()
    {
        Engine.Reset();
        _env = new UpdateEnvironment(_server.Url);
        _player = new EnginePlayer(_backend);
        // Together with the package version this gives the label the tests expect: 1.0.3 and 12
        // become "Version: v1.0.3res12".
        Application.SetVersion("1.0.3");
        // The event is static. Dispose has to remove this same handler, or the list of a finished
        // test would go on receiving results.
        Updater.UpdateEnded += _ended.Add;
    }

    public void Dispose()
    {
        Updater.UpdateEnded -= _ended.Add;
        MessageBox.Dispose();
        _player.Dispose();
        Engine.Reset();
        // The bundle manager is static too, and a package it still held would count as loaded in
        // the next test. It is reset before the folder and the server it works with are disposed.
        AssetComponent.ResetForTests();
        _env.Dispose();
        _server.Dispose();
    }

    // Without an Updater in the scene nobody runs the bundle manager's tick; tickBundles does.
    private void StepUntil(Func<bool> done, bool tickBundles = false)
    {
        // The limit is in real time, not frames, because the downloads run over a real connection
        // while each step only advances the engine by 16 ms.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("not reached; log:\n" + _env.Log);
            _player.Step(0.016f);
            // Pass tickBundles only when no Updater is in the scene; with one, the bundle manager
            // would be ticked twice a frame.
            if (tickBundles) AssetComponent.Update(0.016f);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Awake runs inside the last SetActive call, so when this returns the Updater has already
    /// acted on its settings. A second one may already be destroyed by then.
    /// </summary>
    private static SceneObject UpdaterObject(string baseUrl, AssetLoadMode mode)
    {
        var o = new SceneObject("Updater");
        o.SetActive(false); // settings first, then Awake
        var u = o.AddComponent<Updater>();
        u.baseURL = baseUrl;
        u.mode = mode;
        u.mainPackageCheckCRC = false;
        u.gameScene = "";
        o.SetActive(true);
        return o;
    }

    [Fact]
    public void TheDriverUpdatesTheMainPackageAndTheScreenEndsAtDownloadComplete()
    {
        _package.PublishOn(_server);
        var (_, bar, status, version) = UpdateScreenTests.BuildScreen();
        var updaterObject = UpdaterObject(_server.Url.TrimEnd('/'), AssetLoadMode.Build);

        StepUntil(() => _ended.Count > 0);

        Assert.Equal(new[] { true }, _ended);
        Assert.Equal(_server.Url, AssetComponentConfig.BundleServerUrl); // "/" appended
        Assert.Equal("Main", AssetComponentConfig.DefaultBundlePackageName);
        Assert.Equal("Version: v1.0.3res12", version.text);
        Assert.Equal(Messages.Screen.DownloadComplete, status.text);
        Assert.False(bar.sceneObject.activeSelf);
        Assert.Equal(1f, bar.value);
        Assert.True(AssetComponent.BundleNameToRuntimeInfo.ContainsKey("Main"));
        // Compares the downloaded files byte for byte with the published ones, since a finished
        // status alone would not show damaged content.
        foreach (var (name, bytes) in _package.Files) Assert.Equal(bytes, File.ReadAllBytes(_env.DataFile("Main", name)));
        Assert.True(updaterObject.IsAlive);
    }

    [Fact]
    public void ProgressLinesCarrySpeedAndRoundedPercentUntilDownloadComplete()
    {
        _package.PublishOn(_server);
        // Holds one file back until ReleaseSlow. Without it the 15,000 bytes could arrive before
        // more than five progress lines were reported.
        _server.SetFault("Main/file03.bundle", Fault.Slow);
        var messages = new List<string>();
        var progress = new List<float>();
        var finished = new List<bool>();
        var versions = new List<string>();
        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Build;

        // No Updater object exists here, so the static method is called directly and StepUntil has
        // to tick the bundles.
        Updater.UpdatePackage("Main", false, null, "", null, messages.Add, progress.Add, versions.Add, null, null, finished.Add);
        StepUntil(() => messages.Count > 5, tickBundles: true);
        _server.ReleaseSlow();
        StepUntil(() => finished.Count > 0, tickBundles: true);

        Assert.Equal(new[] { "Version: v1.0.3res12" }, versions);
        // The last message is the completion text and has no speed or percent, so it is left out
        // of the pattern check. In the pattern the speed has exactly two decimals, the percent
        // none to two.
        var downloading = messages.Take(messages.Count - 1).ToList();
        Assert.All(downloading, m => Assert.Matches(new Regex(@"^Downloading\.\.\.\d+\.\d\d(B|KB|MB)/s, speed of progress：\d+(\.\d{1,2})?%$"), m));
        Assert.Equal(Messages.Screen.DownloadComplete, messages[^1]);
        Assert.Equal(1f, progress[^1]);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(new[] { true }, finished);
    }

    /// <summary>
    /// With false nothing is published and the package cannot be fetched at all. With true the
    /// package is found but file02.bundle answers 404, so the dialog must name the missing file
    /// instead of the server.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnUnreachableServerOrACancelledDownloadAsksTheUser(bool reachable)
    {
        if (reachable)
        {
            _package.PublishOn(_server);
            _server.SetFault("Main/file02.bundle", Fault.NotFound);
        }
        var (_, bar, status, _) = UpdateScreenTests.BuildScreen();
        UpdaterObject(_server.Url, AssetLoadMode.Build);

        StepUntil(() => MessageBox.Showed.Count > 0);
        _player.Step(0.016f);

        var box = MessageBox.Showed.Single();
        // The server that answered 404 for a file is not "unreachable": the dialog says what happened.
        Assert.Equal((Messages.Notice.Title, reachable ? Messages.Notice.FileMissing : Messages.Notice.Unreachable, Messages.Notice.Ok, Messages.Notice.Exit), box.Texts);
        if (!reachable) Assert.Contains(_env.Log.Errors, e => e == Messages.Update.Unreachable("Main", new[] { _server.Url }));
        // The ended event comes before the user answers, while the progress bar stays visible
        // until OK is pressed.
        Assert.Equal(new[] { false }, _ended);
        Assert.True(bar.sceneObject.activeSelf);
        box.sceneObject.transform.Find("Buttons/Ok")!.GetComponent<Button>()!.Press();
        Assert.False(bar.sceneObject.activeSelf); // OnUpdateFinish(false)
        Assert.Equal(box.Texts.Content, status.text); // not the step the update stopped at
        Assert.False(Application.QuitRequested);
        // A failed update must leave no local version file, because a later start could take it as
        // proof that version 12 is complete.
        Assert.False(File.Exists(_env.DataFile("Main", "VersionLogs.txt")));
    }

    [Fact]
    public void ExitOnTheNoticeQuits()
    {
        UpdaterObject(_server.Url, AssetLoadMode.Build);
        StepUntil(() => MessageBox.Showed.Count > 0);
        // Exit is the box's second button, so it is answered through OnClickNo.
        MessageBox.Showed[0].OnClickNo();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void TooLittleFreeSpaceEndsInAClearDialogBeforeAnythingIsDownloaded()
    {
        _package.PublishOn(_server);
        // FreeSpaceOf is a replaceable static function. It is put back in the finally block, so
        // that a timeout in StepUntil cannot leave later tests with 1 MB of space.
        var measure = UpdateFailures.FreeSpaceOf;
        UpdateFailures.FreeSpaceOf = _ => 1_000_000; // 1 MB free: the package's 15 KB plus the margin do not fit
        try
        {
            UpdaterObject(_server.Url, AssetLoadMode.Build);
            StepUntil(() => MessageBox.Showed.Count > 0);
        }
        finally
        {
            UpdateFailures.FreeSpaceOf = measure;
        }

        Assert.StartsWith(Messages.Notice.NotEnoughSpaceStart, MessageBox.Showed.Single().Texts.Content);
        Assert.Equal(new[] { false }, _ended);
        // The version file may be requested, as the needed size comes from it; only bundle
        // requests are ruled out.
        Assert.DoesNotContain(_server.AllRequests.Keys, k => k.EndsWith(".bundle"));
        Assert.Single(_env.Log.Errors, e => e.Contains("bytes are free"));
    }

    [Fact]
    public void AnEncipheredPackageWithoutItsKeyIsRefusedBeforeAnythingIsDownloaded()
    {
        // The kind "True" marks the package as enciphered. This local package is published in
        // place of the shared one, and no key is supplied for it.
        new TestPackage("Main", version: 12, kind: "True").AddFiles(5, 3000).PublishOn(_server);

        UpdaterObject(_server.Url, AssetLoadMode.Build);
        StepUntil(() => MessageBox.Showed.Count > 0);

        Assert.Equal(Messages.Notice.KeyMissing("Main"), MessageBox.Showed.Single().Texts.Content);
        Assert.Equal(new[] { false }, _ended);
        Assert.DoesNotContain(_server.AllRequests.Keys, k => k.EndsWith(".bundle"));
        Assert.Single(_env.Log.Errors, e => e.Contains("MIRVANE_PACKAGE_KEY_MAIN"));
    }

    [Fact]
    public void ASecondUpdaterDestroyedAtStartStillTakesTheDialogsWithIt()
    {
        UpdaterObject(_server.Url, AssetLoadMode.Build); // nothing published: the first run ends in the Notice
        StepUntil(() => MessageBox.Showed.Count > 0);
        var box = MessageBox.Showed[0];

        // The second Updater destroys itself during Awake, and its cleanup disposes the message
        // boxes, including the one the first Updater opened. No frame is needed before the checks.
        var second = UpdaterObject(_server.Url, AssetLoadMode.Build);

        Assert.False(second.IsAlive);
        Assert.False(box.sceneObject.IsAlive);
        Assert.Empty(MessageBox.Showed);
    }

    [Fact]
    public void ASecondUpdaterRemovesItselfAndNothingRunsTwice()
    {
        _package.PublishOn(_server);
        UpdaterObject(_server.Url, AssetLoadMode.Build);
        var second = UpdaterObject(_server.Url, AssetLoadMode.Build);
        Assert.False(second.IsAlive);

        StepUntil(() => _ended.Count > 0);
        // One more frame gives a second run the chance to report; the list must still hold a
        // single result.
        _player.Step(0.016f);
        Assert.Equal(new[] { true }, _ended);
        Assert.Equal(1, _server.Requests("Main/VersionLogs.txt")); // the check's fetch; its text is committed
    }

    [Theory]
    [InlineData(AssetLoadMode.Develop)]
    [InlineData(AssetLoadMode.Local)]
    public void OutsideBuildModeTheServerIsNotAskedNothingClaimsADownloadAndTheVersionEndsInMinusOne(AssetLoadMode mode)
    {
        var messages = new List<string>();
        var versions = new List<string>();
        var finished = new List<bool>();
        AssetComponentConfig.AssetLoadMode = mode;
        // Develop mode is accepted only in the editor, so the flag is set for that case and left
        // off for Local.
        Application.SetEditor(mode == AssetLoadMode.Develop); // Develop mode belongs to the editor

        Updater.UpdatePackage("Main", false, null, null, null, messages.Add, null, versions.Add, null, null, finished.Add);
        StepUntil(() => finished.Count > 0, tickBundles: true);

        // Without a server there is no resource version, and -1 stands in its place.
        Assert.Equal(new[] { "Version: v1.0.3res-1" }, versions);
        Assert.Empty(messages);
        Assert.Equal(new[] { true }, finished);
        Assert.Empty(_server.AllRequests);
    }

    [Fact]
    public void DevelopModeOutsideTheEditorEndsInTheNoticeWithoutAskingTheServer()
    {
        // The editor flag is not set here, so Develop mode is refused: the same text goes to the
        // dialog and to the message callback, and the log holds an error.
        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Develop;
        var messages = new List<string>();
        Updater.UpdatePackage("Main", false, null, null, null, messages.Add, null, null, null, null, null);
        StepUntil(() => MessageBox.Showed.Count > 0);

        Assert.Equal(Messages.Notice.DevelopOutsideEditor, MessageBox.Showed.Single().Texts.Content);
        Assert.Equal(new[] { Messages.Notice.DevelopOutsideEditor }, messages);
        Assert.Empty(_server.AllRequests);
        Assert.Contains(_env.Log.Messages, l => l.Type == Hearth.Logging.LogType.Error && l.Text.Contains("--editor"));
    }

    [Fact]
    public void AStartThatDownloadsNothingSaysUpToDate()
    {
        _package.PublishOn(_server);
        var messages = new List<string>();
        var finished = new List<bool>();
        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Build;
        Updater.UpdatePackage("Main", false, null, null, null, messages.Add, null, null, null, null, finished.Add);
        StepUntil(() => finished.Count > 0, tickBundles: true);
        Assert.Equal(Messages.Screen.DownloadComplete, messages[^1]);

        // Drops the package from memory but leaves its files on disk, so the second update finds
        // everything in place and downloads nothing.
        AssetComponent.UnInitialize("Main");
        messages.Clear();
        Updater.UpdatePackage("Main", false, null, null, null, messages.Add, null, null, null, null, finished.Add);
        // Unlike messages, finished is not cleared between the runs, so the second run is done
        // when the count passes 1.
        StepUntil(() => finished.Count > 1, tickBundles: true);
        Assert.Equal(new[] { Messages.Screen.UpToDate }, messages);
        // The screen shows it for no time before "Load Scene"; the log says which start it was.
        Assert.Equal(1, _env.Log.Count(Messages.Update.Downloaded("Main", _package.Version)));
        Assert.Equal(1, _env.Log.Count(Messages.Update.UpToDate("Main", _package.Version)));
    }

    // Deciphering plain bundles would turn them into garbage: the key goes unused, said once.
    [Theory]
    [InlineData(AssetLoadMode.Build)]
    [InlineData(AssetLoadMode.Local)]
    public void AKeyGivenForAPlainPackageIsNotUsedAndSaysSoInOneLine(AssetLoadMode mode)
    {
        _package.PublishOn(_server);
        // Local mode reads the shipped folder and Build mode the server. Filling both lets one
        // test body serve the two cases.
        _package.WriteTo(_env.ShippedFolder);
        var finished = new List<bool>();
        AssetComponentConfig.AssetLoadMode = mode;
        Updater.UpdatePackage("Main", false, null, "0123456789abcdef", null, null, null, null, null, null, finished.Add);
        StepUntil(() => finished.Count > 0, tickBundles: true);

        Assert.Equal(new[] { true }, finished);
        Assert.False(AssetComponent.GetBundleRuntimeInfo("Main")!.Encrypt);
        var warning = Assert.Single(_env.Log.Messages, l => l.Type == Hearth.Logging.LogType.Warning);
        Assert.Equal(Messages.Update.KeyForPlainPackage("Main"), warning.Text);
        // Outside Build mode the version lookup says it has no server version; nothing else goes wrong.
        Assert.All(_env.Log.Messages.Where(l => l.Type == Hearth.Logging.LogType.Error), l => Assert.Equal(Messages.Update.VersionOnlyInBuild, l.Text));
        // The key itself must not reach the log, not even in the warning about it.
        Assert.DoesNotContain("0123456789abcdef", _env.Log.ToString());
    }

    [Fact]
    public void ClearPackageDeletesTheDownloadedFolderOnOkAndRefusesPaths()
    {
        string data = Path.Combine(_env.Root, "persistent");
        Application.SetPersistentDataPath(data);
        Directory.CreateDirectory(Path.Combine(data, "Main", "sub"));
        File.WriteAllText(Path.Combine(data, "Main", "sub", "a.bundle"), "x");

        // Joined to the data path, this name leads back to the data folder itself, so deleting it
        // would remove the packages as a whole. It is refused with a log line and no dialog.
        Updater.ClearPackage("../persistent");
        Assert.Empty(MessageBox.Showed);
        Assert.True(_env.Log.Has("ClearPackage: not a package name"));

        Updater.ClearPackage("Main");
        var box = MessageBox.Showed.Single();
        Assert.Equal(Messages.Notice.ClearCache, box.Texts.Content);
        // Declining must leave the folder alone, so the question is asked a second time below and
        // only OK deletes it, subfolder included.
        box.OnClickNo();
        Assert.True(Directory.Exists(Path.Combine(data, "Main")));

        Updater.ClearPackage("Main");
        MessageBox.Showed.Single().OnClickOk();
        Assert.False(Directory.Exists(Path.Combine(data, "Main")));
    }

    [Fact]
    public void AnErrorInsideTheUpdateIsLoggedOnceInOneLineAndEndsInTheNotice()
    {
        _server.Put("Main/VersionLogs.txt", System.Text.Encoding.UTF8.GetBytes("not a version header\n"));
        var (_, _, status, _) = UpdateScreenTests.BuildScreen();
        UpdaterObject(_server.Url, AssetLoadMode.Build);

        StepUntil(() => _ended.Count > 0);
        _player.Step(0.016f); // failures held back for a caller that might still await them would show now

        Assert.Equal(new[] { false }, _ended);
        Assert.Equal(Messages.Notice.ManifestBroken, MessageBox.Showed.Single().Texts.Content);
        Assert.Equal(Messages.Notice.ManifestBroken, status.text);
        // Searches log lines of every type, so a second report of the same failure as a warning or
        // plain message would also break the Single below.
        var reported = _env.Log.Messages.Where(l => l.Text.Contains("VersionLogs.txt")).ToList();
        var line = Assert.Single(reported);
        Assert.Equal(Hearth.Logging.LogType.Error, line.Type);
        Assert.DoesNotContain('\n', line.Text);
    }

    [Fact]
    public void TheStatusLineRoundsTheShownPercentHalfToEvenAndTheBarTakesItWhole()
    {
        var package = new TestPackage("Main", version: 12).AddFiles(1, 100_000);
        package.PublishOn(_server);
        // Keeps the real download from finishing, so the numbers set by hand below are what the
        // progress line is made from.
        _server.SetFault("Main/file00.bundle", Fault.Slow);
        AssetComponentConfig.AssetLoadMode = AssetLoadMode.Build;
        // A ready-made update plan, passed in so that the test holds the object the progress is
        // computed from. Size, version pair, file list and checksum must agree with the published
        // package, because the real download follows at the end.
        var info = new UpdateBundleDataInfo { NeedUpdate = true, NeedUpdateSize = 100_000, UpdateTime = "t" };
        info.PackageToVersion["Main"] = new[] { 0, 12 };
        info.PackageNeedUpdateBundlesInfos["Main"] = new Dictionary<string, long> { ["file00.bundle"] = 100_000 };
        info.PackageNeedUpdateBundlesCRC["Main"] = new Dictionary<string, uint?> { ["file00.bundle"] = VerifyHelper.GetCRC32(package.Files["file00.bundle"]) };
        var messages = new List<string>();
        var progress = new List<float>();
        var finished = new List<bool>();
        Updater.UpdatePackage("Main", false, info, null, null, messages.Add, progress.Add, null, null, null, finished.Add);

        // 45,678 of 100,000 bytes is 0.45678. The status line rounds this to 45.68%, while the bar
        // receives the unrounded fraction.
        info.FinishUpdateSize = 45_678;
        info.UpdateProgress(0.1f); // a frame of 0.1 s shows the true progress: 45.678 %

        Assert.Equal("Downloading...0.00B/s, speed of progress：45.68%", messages.Single());
        Assert.Equal(0.45678f, progress.Single(), 5);

        // Back to zero before the real download goes on; otherwise the invented 45,678 bytes would
        // be counted on top of the file's 100,000.
        info.FinishUpdateSize = 0;
        _server.ReleaseSlow();
        StepUntil(() => finished.Count > 0, tickBundles: true);
        Assert.Equal(Messages.Screen.DownloadComplete, messages[^1]);
    }

    [Fact]
    public void TheNoticeIsAnsweredWithTheMouse()
    {
        var (_, bar, _, _) = UpdateScreenTests.BuildScreen();
        UpdaterObject(_server.Url, AssetLoadMode.Build); // nothing published: the server has no package
        StepUntil(() => MessageBox.Showed.Count > 0);
        _player.Step(0.016f);

        // The template's "OK" button sits left of centre below the text: (640 - 130, 360 + 100) on a 1280 × 720 screen.
        void Mouse(bool down)
        {
            _backend.SimulatedInput.PointerPosition = new Vector2(510, 460);
            _backend.SimulatedInput.MouseButtons[0] = down;
            _player.Step(0.016f);
        }
        // Input is read once a frame, so each state gets its own step: first the pointer rests
        // over the button, then the press, then the release that completes the click.
        Mouse(false);
        Mouse(true);
        Mouse(false);

        Assert.Empty(MessageBox.Showed);
        // The answered box moves to the hidden list with its answer kept, which shows that the
        // click hit OK and not Exit.
        Assert.True(MessageBox.Hidden.Single().isOk);
        Assert.False(bar.sceneObject.activeSelf); // "OK" reported OnUpdateFinish(false)
        Assert.False(Application.QuitRequested);
    }
}
