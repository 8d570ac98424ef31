/*
 * Checks how simulated device state becomes the input that scripts query. A test changes
 * Backend.SimulatedInput, runs a frame and reads the outcome, either from inside a behaviour's
 * Update or directly afterwards. Down and up mark a change from one frame to the next, so the
 * state must be set before the Frame call that should see it.
 */
using Hearth.Core;
using Hearth.Input;
using Hearth.Tests.Core;
using EngineInput = Hearth.Input.Input;

namespace Hearth.Tests.Player;

[Collection(EngineStateCollection.Name)]
public sealed class InputTests : EngineTest
{
    /// <summary>Reads the input as behaviours see it during the updates.</summary>
    private sealed class Reader : Behaviour
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// The left button is read both as a mouse button and as KeyCode.Mouse0, and the two must
        /// agree.
        /// </summary>
        private void Update() => Seen.Add(
            $"space {Flags(EngineInput.GetKey(KeyCode.Space), EngineInput.GetKeyDown(KeyCode.Space), EngineInput.GetKeyUp(KeyCode.Space))} " +
            $"left {Flags(EngineInput.GetMouseButton(0), EngineInput.GetMouseButtonDown(0), EngineInput.GetMouseButtonUp(0))} " +
            $"mouse0 {Flags(EngineInput.GetKey(KeyCode.Mouse0), EngineInput.GetKeyDown(KeyCode.Mouse0), EngineInput.GetKeyUp(KeyCode.Mouse0))}");

        /// <summary>
        /// Each flag has a fixed place: "HD-" means held and pressed in this frame, "--U" released
        /// in this frame.
        /// </summary>
        private static string Flags(bool held, bool down, bool up) => $"{(held ? "H" : "-")}{(down ? "D" : "-")}{(up ? "U" : "-")}";
    }

    [Fact]
    public void Down_and_up_last_one_frame_while_held_lasts_as_long_as_the_key()
    {
        var reader = new SceneObject("R").AddComponent<Reader>();
        var input = Backend.SimulatedInput;

        // The four frames are press, hold, release and idle, matching the four expected rows.
        input.KeysDown.Add(KeyCode.Space);
        input.MouseButtons[0] = true;
        Frame();
        Frame();
        input.KeysDown.Clear();
        input.MouseButtons[0] = false;
        Frame();
        Frame();

        Assert.Equal([
            "space HD- left HD- mouse0 HD-",
            "space H-- left H-- mouse0 H--",
            "space --U left --U mouse0 --U",
            "space --- left --- mouse0 ---",
        ], reader.Seen);
        Assert.False(EngineInput.GetMouseButton(3));
    }

    [Fact]
    public void The_pointer_reads_from_the_bottom_left_for_scripts_and_the_top_left_for_layout()
    {
        Backend.SimulatedInput.PointerPosition = new Vector2(10, 150);
        Backend.SimulatedInput.TypedText = "ab";
        Frame();
        // Scripts count y upwards: 150 from the top of a window 600 high is 450 from the bottom.
        Assert.True(EngineInput.mousePosition == new Vector3(10, 600 - 150, 0));
        Assert.True(EngineInput.pointerScreenPosition == new Vector2(10, 150));
        Assert.Equal("ab", EngineInput.inputString);
        // Typed text alone does not count as a key.
        Assert.False(EngineInput.anyKey);
    }
}
