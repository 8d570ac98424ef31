/*
 * Checks the update screen, its message boxes and the background scaling without running an
 * update. Each test builds the objects it needs on a headless player with a 1080 × 2400 screen,
 * calls the handlers or presses the buttons itself, and reads the result back from the UI
 * components. The message box lists, the engine state and the native call handler are static, so
 * the constructor and Dispose clear the engine and the boxes around each test. BuildScreen makes
 * the screen that the updater tests use as well.
 */
using Mirvane.Core;
using Hearth.Core;
using Hearth.Player;
using Hearth.Rendering;
using Hearth.UI;

namespace Mirvane.Tests.Update;

/// <summary>
/// xUnit runs tests of one collection one after another. That matters here because MessageBox and
/// Engine are static and two tests at once would see each other's boxes.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class UpdateScreenTests : IDisposable
{
    private readonly EnginePlayer _player;

    public UpdateScreenTests()
    {
        Engine.Reset();
        _player = new EnginePlayer(new HeadlessBackend(1080, 2400));
    }

    public void Dispose()
    {
        // The box lists outlive a test instance. A box left in them would be handed to the next
        // test by Show, with its first name still on it.
        MessageBox.Dispose();
        _player.Dispose();
        Engine.Reset();
    }

    [Fact]
    public void ABoxShowsItsTextsAndIsReusedAfterItsAnswer()
    {
        var answers = new List<MessageBox.EventId>();
        var box = MessageBox.Show("Notice", "Unable to get server information", "OK", "Exit");
        box.onComplete = answers.Add;

        Assert.Equal(("Notice", "Unable to get server information", "OK", "Exit"), box.Texts);
        Assert.Equal("Notice", box.sceneObject.name);
        Assert.True(box.sceneObject.activeSelf);
        // The box is its own enumerator: MoveNext stays true while it waits for an answer, so a
        // coroutine can yield on it, and turns false once a button is pressed.
        Assert.True(((System.Collections.IEnumerator)box).MoveNext());

        box.sceneObject.transform.Find("Buttons/Ok")!.GetComponent<Button>()!.Press();
        Assert.Equal(new[] { MessageBox.EventId.Ok }, answers);
        Assert.True(box.isOk);
        Assert.False(box.sceneObject.activeSelf);
        Assert.False(((System.Collections.IEnumerator)box).MoveNext());

        var again = MessageBox.Show("Second", "other text", "Yes", "No");
        Assert.Same(box, again);
        Assert.Equal("Notice", again.sceneObject.name); // a reused box keeps its first name
        Assert.Equal(("Second", "other text", "Yes", "No"), again.Texts);
        Assert.False(again.isOk);
        Assert.Null(again.onComplete);
        again.sceneObject.transform.Find("Buttons/No")!.GetComponent<Button>()!.Press();
        Assert.Equal(new[] { MessageBox.EventId.Ok }, answers); // the old callback is not called again
        Assert.False(again.isOk);
    }

    [Fact]
    public void CloseAllKeepsBoxesAndCallbacksForReuseAndDisposeDestroysThemAll()
    {
        int called = 0;
        var boxes = Enumerable.Range(0, 3).Select(i => MessageBox.Show("T" + i, "c", "a", "b")).ToList();
        // Unlike an answer, which clears onComplete, CloseAll leaves the callback in place. Box 0
        // is the first to be reused, so its old callback still fires once on the click below.
        boxes[0].onComplete = _ => called++;

        MessageBox.CloseAll();
        Assert.Empty(MessageBox.Showed);
        // Order counts: the boxes are hidden in the order they were shown, and Show takes the
        // first one, which is why box 0 comes back next.
        Assert.Equal(boxes, MessageBox.Hidden);
        Assert.All(boxes, b => Assert.False(b.sceneObject.activeSelf));

        var reused = MessageBox.Show("again", "c", "a", "b");
        Assert.Same(boxes[0], reused);
        Assert.NotNull(reused.onComplete);
        reused.OnClickOk();
        Assert.Equal(1, called);

        var objects = boxes.Select(b => b.sceneObject).ToList();
        MessageBox.Dispose();
        Assert.Empty(MessageBox.Showed);
        Assert.Empty(MessageBox.Hidden);
        Assert.All(objects, o => Assert.False(o.IsAlive));
    }

    [Fact]
    public void TheScreenShowsWhatTheUpdateReports()
    {
        var (screen, bar, status, version) = BuildScreen();
        // The version label gets its text only after a frame has run, so step before reading it.
        _player.Step(0.016f);
        Assert.StartsWith("Version: v", version.text);

        screen.OnMessage(Messages.Screen.DownloadComplete);
        screen.OnProgress(0.45678f);
        screen.OnVersion("Version: v1.0.3res12");
        Assert.Equal(Messages.Screen.DownloadComplete, status.text);
        Assert.Equal(0.45678f, bar.value, 5);
        Assert.Equal("Version: v1.0.3res12", version.text);
        screen.OnLoadSceneProgress(0.9f);
        Assert.Equal(0.9f, bar.value, 5);

        screen.OnUpdateFinish(false);
        Assert.False(bar.sceneObject.activeSelf);
        screen.OnStart();
        Assert.False(screen.buttonStart!.sceneObject.activeSelf);
    }

    [Fact]
    public void ConversationsGoToTheNativeSideAsJson()
    {
        var (screen, _, _, _) = BuildScreen();
        var calls = new List<(string, string, string?)>();
        // The handler is static, so the test sets it back to null at the end. With no handler a
        // call throws PlatformNotSupportedException, which the last line relies on.
        NativeCall.Handler = (c, m, a) => calls.Add((c, m, a));

        screen.serverClick();
        screen.showConversations(new Dictionary<string, int> { ["id"] = 7 });

        // Both calls reach the same native method; only the argument differs, null for the plain
        // click and the dictionary as JSON for the conversations.
        Assert.Equal(new[] { (UpdateScreen.PlayerActivityClass, "f_c", (string?)null), (UpdateScreen.PlayerActivityClass, "f_c", "{\"id\":7}") }, calls);
        NativeCall.Handler = null;
        Assert.Throws<PlatformNotSupportedException>(() => screen.serverClick());
    }

    [Fact]
    public void TheBackgroundCoversTheCanvasAtAnyAspectRatio()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.referenceResolution = new Vector2(1920, 1080);
        var background = new SceneObject("Background", typeof(RectTransform));
        background.transform.SetParent(canvas.transform, false);
        var adapter = background.AddComponent<BackgroundAdapter>();

        adapter.UpdateScale();

        var size = ((RectTransform)canvas.transform).rect;
        // The larger ratio wins, so that neither side leaves a gap: 1080 / 1920 = 0.5625 and 2400
        // / 1080 = 2.2222, hence 2.2222. The smaller one would cover the width only.
        float expected = Math.Max(size.width / 1920f, size.height / 1080f);
        Assert.Equal(1080f, size.width, 1);
        Assert.Equal(2400f, size.height, 1);
        Assert.Equal(2.2222f, expected, 3);
        Assert.Equal(expected, background.transform.localScale.x, 3);
        Assert.Equal(expected, background.transform.localScale.z, 3);
    }

    /// <summary>
    /// Builds the least scene an UpdateScreen needs and wires its fields by hand. No frame is
    /// stepped here, so the fields are set before the caller's first Step.
    /// </summary>
    internal static (UpdateScreen Screen, Slider Bar, Text Status, Text Version) BuildScreen()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        SceneObject Child(string name, params Type[] types)
        {
            var o = new SceneObject(name, new[] { typeof(RectTransform) }.Concat(types).ToArray());
            o.transform.SetParent(canvas.transform, false);
            return o;
        }
        var bar = Child("ProgressBar", typeof(Slider)).GetComponent<Slider>()!;
        var status = Child("Status", typeof(Text)).GetComponent<Text>()!;
        var version = Child("Version", typeof(Text)).GetComponent<Text>()!;
        var start = Child("StartButton", typeof(Button)).GetComponent<Button>()!;
        var screenObject = Child("UpdateScreen");
        var screen = screenObject.AddComponent<UpdateScreen>();
        screen.progressBar = bar;
        screen.progressText = status;
        screen.version = version;
        screen.buttonStart = start;
        return (screen, bar, status, version);
    }
}
