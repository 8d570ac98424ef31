/*
 * Checks which OnMouse messages an object gets, and in what order, as the pointer moves and the
 * button changes. MouseRecorder writes each message into the journal shared with the test base,
 * and Step moves the mouse, runs one frame and returns that frame's entries as one string. A test
 * is thus a series of steps, each compared with the exact messages expected. Hover messages follow
 * the object under the pointer, while drag and release follow the object that was pressed.
 */
using Hearth.Core;
using Hearth.UI;

namespace Hearth.Tests.UI;

public sealed class MouseEventTests : UITest
{
    /// <summary>Writes the mouse events it gets into the journal as "object.Event".</summary>
    public sealed class MouseRecorder : Behaviour
    {
        /// <summary>
        /// Lets a test act from inside a handler, for example to throw or to destroy the object.
        /// </summary>
        public Action<string>? During;
        /// <summary>
        /// The entry is written before During runs, so a message whose handler throws still shows
        /// in the journal.
        /// </summary>
        private void Note(string what) { Journal.Add($"{name}.{what}"); During?.Invoke(what); }
        private void OnMouseEnter() => Note("Enter");
        private void OnMouseExit() => Note("Exit");
        private void OnMouseOver() => Note("Over");
        private void OnMouseDown() => Note("Down");
        private void OnMouseDrag() => Note("Drag");
        private void OnMouseUp() => Note("Up");
        private void OnMouseUpAsButton() => Note("UpAsButton");
    }

    // On the 800 x 600 screen A covers x 200..300 and B x 500..600, both y 250..350.
    private static readonly (float X, float Y) OverA = (250f, 300f), OverB = (550f, 300f), Outside = (50f, 50f);

    /// <summary>
    /// The x offset is from the canvas centre: -150 puts the target's centre at 400 - 150 = 250.
    /// </summary>
    private static SceneObject NewTarget(SceneObject canvas, string name, float x)
    {
        var obj = NewRect(canvas, name, x, 0f, 100f, 100f);
        obj.AddComponent<Image>();
        obj.AddComponent<MouseRecorder>();
        return obj;
    }

    /// <summary>Moves the simulated mouse, runs a frame and gives the events of that frame.</summary>
    private string Step((float X, float Y) at, bool down)
    {
        Mouse(at.X, at.Y, down);
        // Taking the journal also empties it, so a step never repeats the messages of an earlier
        // one.
        return string.Join(" ", TakeJournal());
    }

    [Fact]
    public void Hover_press_drag_and_release_follow_the_pointer_and_the_pressed_object()
    {
        var canvas = NewCanvas();
        NewTarget(canvas, "A", -150f);
        NewTarget(canvas, "B", 150f);

        Assert.Equal("", Step(Outside, false));
        Assert.Equal("A.Enter A.Over", Step(OverA, false));
        Assert.Equal("A.Over", Step(OverA, false));
        Assert.Equal("A.Over A.Down", Step(OverA, true));
        Assert.Equal("A.Over A.Drag", Step(OverA, true)); // held still: dragging all the same
        // Moved off while held: the drag and the release stay with A, and B was not pressed.
        Assert.Equal("A.Exit B.Enter B.Over A.Drag", Step(OverB, true));
        // UpAsButton is missing because the pointer is no longer over A, the pressed object. Two
        // steps further on, press and release both happen over A and it is sent.
        Assert.Equal("B.Over A.Up", Step(OverB, false));
        // Arriving with the button newly down gives the hover messages first and the press in the
        // same frame.
        Assert.Equal("B.Exit A.Enter A.Over A.Down", Step(OverA, true));
        Assert.Equal("A.Over A.Up A.UpAsButton", Step(OverA, false));
        Assert.Equal("A.Exit", Step(Outside, false));
        Assert.Equal("", Step(Outside, true)); // a press over nothing goes nowhere
        Assert.Equal("", Step(Outside, false));
    }

    public enum Setup { Plain, RaycastOverlay, DecorationOverlay, NotARaycastTarget, RecorderDisabled }

    [Theory]
    [InlineData(Setup.Plain, true)]
    [InlineData(Setup.DecorationOverlay, true)]  // a graphic that ignores the pointer lets it through
    [InlineData(Setup.RaycastOverlay, false)]    // the object on top takes the pointer
    [InlineData(Setup.NotARaycastTarget, false)]
    [InlineData(Setup.RecorderDisabled, false)]
    public void Only_raycast_targets_on_top_get_the_events_on_their_enabled_behaviours(Setup setup, bool reached)
    {
        var canvas = NewCanvas();
        var a = NewTarget(canvas, "A", -150f);
        // Added after A under the same canvas, so it lies on top, and it covers the whole screen.
        // Only its raycastTarget flag differs between the two overlay setups.
        if (setup is Setup.RaycastOverlay or Setup.DecorationOverlay)
            NewRect(canvas, "Overlay", 0f, 0f, 800f, 600f).AddComponent<Image>().raycastTarget = setup == Setup.RaycastOverlay;
        if (setup == Setup.NotARaycastTarget) a.GetComponent<Image>()!.raycastTarget = false;
        if (setup == Setup.RecorderDisabled) a.GetComponent<MouseRecorder>()!.enabled = false;

        // A full click: hover, press, release, leave. An unreached target must stay silent in all
        // four frames, not just miss the press.
        var seen = new[] { Step(OverA, false), Step(OverA, true), Step(OverA, false), Step(Outside, false) };

        Assert.Equal(reached ? ["A.Enter A.Over", "A.Over A.Down", "A.Over A.Up A.UpAsButton", "A.Exit"] : ["", "", "", ""], seen);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_events_still_go_out()
    {
        var a = NewTarget(NewCanvas(), "A", -150f);
        a.GetComponent<MouseRecorder>()!.During = what =>
        {
            if (what == "Down") throw new InvalidOperationException("down failed");
        };
        // A second recorder on the same object, without During. Each message now appears twice,
        // and the second A.Down shows that the exception in one behaviour did not stop the other.
        a.AddComponent<MouseRecorder>();

        Step(OverA, false);
        Assert.Equal("A.Over A.Over A.Down A.Down", Step(OverA, true));
        // The press still counts after the exception, so the release and the click arrive as
        // usual.
        Assert.Equal("A.Over A.Over A.Up A.Up A.UpAsButton A.UpAsButton", Step(OverA, false));
        Assert.Contains(Log.Errors, e => e.Contains("down failed"));
    }

    [Theory]
    [InlineData("Down")]
    [InlineData("Drag")]
    public void An_object_destroyed_while_pressed_gets_nothing_more_and_nothing_fails(string destroyedIn)
    {
        var canvas = NewCanvas();
        var a = NewTarget(canvas, "A", -150f);
        a.GetComponent<MouseRecorder>()!.During = what =>
        {
            // Destroys the object while its own message is being delivered, so the code that sends
            // messages must cope with a pressed object that vanishes midway.
            if (what == destroyedIn) EngineObject.DestroyImmediate(a);
        };

        Step(OverA, false);
        Step(OverA, true);
        // Down comes in the first held frame and Drag only in the second, so the Drag row needs
        // this step for the object to be destroyed at all.
        Step(OverA, true);
        TakeJournal();
        Assert.Equal("", Step(OverA, false));
        Assert.Equal("", Step(Outside, false));
        // Messages sent to the destroyed object could fail and be logged without reaching the
        // test, so the log is checked too.
        Assert.Empty(Log.Errors);
    }
}
