/*
 * Checks the slider's value rules, the placement of its fill and its reaction to the pointer.
 * NewBar builds a 400 x 20 bar with a stretched background and a fill, and hands the fill to the
 * slider, which then drives its anchors. Setting a value clamps it, moves the fill and notifies
 * listeners if it changed. The pointer tests go the other way, from a screen position to a value.
 */
using Hearth.Core;
using Hearth.UI;

namespace Hearth.Tests.UI;

public sealed class SliderTests : UITest
{
    // On the 800 x 600 screen the bar covers x 200..600, y 290..310.
    private (Slider Slider, RectTransform Fill) NewBar()
    {
        var canvas = NewCanvas();
        var bar = NewRect(canvas, "Bar", 0f, 0f, 400f, 20f);
        var back = NewRect(bar, "Background", 0f, 0f, 0f, 0f);
        // Stretching makes the part follow the bar's size, which is why the zero sizes given to
        // NewRect do not matter.
        Stretch(back);
        back.AddComponent<Image>().color = Color.gray;
        var fillObj = NewRect(bar, "Fill", 0f, 0f, 0f, 0f);
        var fill = Stretch(fillObj);
        fillObj.AddComponent<Image>().color = Color.blue;
        var slider = bar.AddComponent<Slider>();
        slider.fillRect = fill;
        return (slider, fill);
    }

    [Theory]
    // min, max, whole numbers, input -> value, normalized
    [InlineData(0f, 1f, false, 0.25f, 0.25f, 0.25f)]
    [InlineData(0f, 1f, false, -3f, 0f, 0f)]
    [InlineData(0f, 1f, false, 7f, 1f, 1f)]
    [InlineData(0f, 1f, false, float.NaN, 0f, 0f)] // a bad progress figure empties the bar instead of breaking it
    [InlineData(10f, 20f, false, 12.5f, 12.5f, 0.25f)]
    [InlineData(0f, 10f, true, 3.6f, 4f, 0.4f)]
    [InlineData(5f, 5f, false, 9f, 5f, 0f)] // an empty range
    public void Value_is_clamped_to_the_range(float min, float max, bool whole, float input, float value, float normalized)
    {
        var (slider, _) = NewBar();
        // Range and rounding are set before the value, so the input is judged against them. In the
        // whole-number row 3.6 rounds to 4, and 4 / 10 gives 0.4. In the empty range 9 becomes 5,
        // and the normalized value is 0 instead of the NaN that 0 / 0 would give.
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        slider.value = input;
        Assert.Equal(value, slider.value, 5);
        Assert.Equal(normalized, slider.normalizedValue, 5);
    }

    [Theory]
    [InlineData(Slider.Direction.LeftToRight, 0f, 0f, 0.3f, 1f, 200f, 290f, 120f, 20f)]
    [InlineData(Slider.Direction.RightToLeft, 0.7f, 0f, 1f, 1f, 480f, 290f, 120f, 20f)]
    [InlineData(Slider.Direction.BottomToTop, 0f, 0f, 1f, 0.3f, 200f, 304f, 400f, 6f)]
    [InlineData(Slider.Direction.TopToBottom, 0f, 0.7f, 1f, 1f, 200f, 290f, 400f, 6f)]
    public void Fill_grows_with_the_value_in_its_direction(Slider.Direction direction, float minX, float minY, float maxX, float maxY,
        float x, float y, float w, float h)
    {
        var (slider, fill) = NewBar();
        slider.direction = direction;
        slider.value = 0.3f;
        // The anchors are already right before any frame, so setting the value moves the fill at
        // once.
        Assert.Equal(new Vector2(minX, minY), fill.anchorMin);
        Assert.Equal(new Vector2(maxX, maxY), fill.anchorMax);

        Frame();
        var drawn = Backend.LastFrame[1].Rect; // background first, then the fill over it
        // Anchors count upwards but screen y counts downwards. BottomToTop at 0.3 is 6 pixels high
        // and starts at 310 - 6 = 304, while TopToBottom hangs from the top edge at 290.
        Assert.Equal(x, drawn.x, 3);
        Assert.Equal(y, drawn.y, 3);
        Assert.Equal(w, drawn.width, 3);
        Assert.Equal(h, drawn.height, 3);
    }

    [Fact]
    public void Value_changed_fires_once_per_change_and_not_for_silent_sets()
    {
        var (slider, _) = NewBar();
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        slider.value = 0.5f;
        slider.value = 0.5f;   // unchanged
        slider.value = 2f;     // clamped to 1
        slider.value = 3f;     // still 1
        slider.SetValueWithoutNotify(0.1f);
        // Two entries for five sets: the comparison is made after clamping, so 3 counts as no
        // change from 1, and the silent set changes the value without calling the listener.
        Assert.Equal(new[] { 0.5f, 1f }, seen);
        Assert.Equal(0.1f, slider.value);
    }

    [Fact]
    public void Pressing_and_dragging_sets_the_value_from_the_pointer_unless_not_interactable()
    {
        var (slider, _) = NewBar();
        Mouse(300f, 300f, true);
        // The pointer's place along the bar is the value: (300 - 200) / 400 = 0.25, and 500 gives
        // 0.75.
        Assert.Equal(0.25f, slider.value, 4);
        Mouse(500f, 300f, true);
        Assert.Equal(0.75f, slider.value, 4);
        Mouse(900f, 300f, true); // dragging past the end keeps it full
        Assert.Equal(1f, slider.value, 4);
        // Releases the button before the slider is switched off, so that the next press is a new
        // one and not the rest of this drag.
        Mouse(900f, 300f, false);

        slider.interactable = false;
        Mouse(300f, 300f, true);
        Mouse(300f, 300f, false);
        // A press at x 300 would have set 0.25; staying at 1 shows it was ignored.
        Assert.Equal(1f, slider.value, 4);
    }
}
