/*
 * Checks how scripted input is parsed, played back over the backend's input and removed again. The
 * Reader behaviour turns the input state it sees in Update into one short string per frame, so a
 * whole playback compares as a list of rows. The other tests cover refused script lines and an
 * unknown axis name.
 */
using Hearth.Core;
using Hearth.Input;
using Hearth.Tests.Core;
using EngineInput = Hearth.Input.Input;

namespace Hearth.Tests.Player;

[Collection(EngineStateCollection.Name)]
public sealed class InputSourceTests : EngineTest
{
    private sealed class Reader : Behaviour
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// In a row, H means held and D means pressed in this frame. "HD x1 b- p7,8" is Return
        /// newly down, axis at 1, no click, pointer at 7,8.
        /// </summary>
        private void Update() => Seen.Add(
            $"{(EngineInput.GetKey(KeyCode.Return) ? "H" : "-")}{(EngineInput.GetKeyDown(KeyCode.Return) ? "D" : "-")}" +
            $" x{EngineInput.GetAxisRaw("Horizontal")} b{(EngineInput.GetMouseButtonDown(0) ? "D" : "-")}" +
            $" p{EngineInput.pointerScreenPosition.x},{EngineInput.pointerScreenPosition.y}");
    }

    [Fact]
    public void A_script_holds_keys_and_buttons_for_their_frames_and_places_the_pointer_over_the_real_input()
    {
        var reader = new SceneObject("R").AddComponent<Reader>();
        var script = InputScript.Parse("""
            # warm-up frame 0
            1 key Return      # one frame
            1 key rightarrow 3
            2 key A           # A and right together cancel out
            2 mouse 40.5 20
            3 button 0
            9 screenshot late.png
            2 screenshot early.png
            """);
        EngineInput.AddSource(script);
        Backend.SimulatedInput.PointerPosition = new Vector2(7, 8); // the window's pointer until the script moves it
        for (int i = 0; i < 5; i++) Frame();

        // Script frames count from 0, so the first row is frame 0. The right arrow is held for
        // frames 1 to 3, A cancels it in frame 2, and the pointer stays where the script last put
        // it.
        Assert.Equal([
            "-- x0 b- p7,8",
            "HD x1 b- p7,8",
            "-- x0 b- p40.5,20",
            "-- x1 bD p40.5,20",
            "-- x0 b- p40.5,20",
        ], reader.Seen);
        // The last frame comes from the latest command, not from the five frames played.
        // Screenshots are sorted by frame, although the script lists the late one first.
        Assert.Equal(9, script.LastFrame);
        Assert.Equal([(2, "early.png"), (9, "late.png")], script.Screenshots);
        Assert.Equal(5, script.FramesPlayed);

        // Removing the source leaves the backend's own input.
        Assert.True(EngineInput.RemoveSource(script));
        Backend.SimulatedInput.KeysDown.Add(KeyCode.Return);
        Frame();
        Assert.Equal("HD x0 b- p7,8", reader.Seen[^1]);
        Assert.False(EngineInput.RemoveSource(script));
    }

    [Theory]
    [InlineData("x key Return", "line 1", "frame must be a whole number")]
    [InlineData("\n5 key Banana", "line 2", "'Banana' is not a key name")]
    [InlineData("5 button 3", "line 1", "0 (left), 1 (right) or 2 (middle)")]
    [InlineData("5 key Space 0", "line 1", "at least 1 frame")]
    [InlineData("5 mouse 1", "line 1", "FRAME mouse X Y")]
    [InlineData("5 jump", "line 1", "unknown command 'jump'")]
    [InlineData("5 screenshot", "line 1", "FRAME screenshot FILE")]
    [InlineData("-1 key Space", "line 1", "frame must be a whole number")]
    public void A_malformed_line_is_refused_with_its_number_and_reason(string text, string where, string reason)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.Contains(where, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void An_unknown_axis_is_an_argument_error() =>
        Assert.Throws<ArgumentException>(() => EngineInput.GetAxisRaw("Jump"));
}
