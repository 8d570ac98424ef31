/*
 * Tests the UI button from simulated mouse input to its click event and its drawn colour.
 * NewButton builds a canvas with one centred image button, and each Mouse call sets the pointer
 * and button state and runs a frame, so a click takes at least two calls, one down and one up.
 * Tests of the listener list skip the pointer and call Press directly. Results are read from
 * counters in listeners, from Backend.LastFrame and from Log.Errors.
 */
using Hearth.Core;
using Hearth.Events;
using Hearth.UI;

namespace Hearth.Tests.UI;

public sealed class ButtonTests : UITest
{
    // On the 800 x 600 screen the button covers x 300..500, y 250..350.
    private (Button Button, SceneObject Canvas) NewButton()
    {
        var canvas = NewCanvas();
        var obj = NewRect(canvas, "Ok", 0f, 0f, 200f, 100f);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        return (button, canvas);
    }

    /// <summary>
    /// Says what lies over the button: nothing, an image that takes pointer hits, or one with
    /// raycastTarget switched off.
    /// </summary>
    public enum Cover { None, RaycastImage, DecorationImage }

    [Theory]
    [InlineData(400f, 300f, 400f, 300f, Cover.None, true, 1)]         // press and release inside
    [InlineData(301f, 251f, 499f, 349f, Cover.None, true, 1)]         // moved inside before release
    [InlineData(400f, 300f, 700f, 300f, Cover.None, true, 0)]         // released outside
    [InlineData(700f, 300f, 400f, 300f, Cover.None, true, 0)]         // pressed outside
    [InlineData(500f, 300f, 500f, 300f, Cover.None, true, 0)]         // the right edge is outside
    [InlineData(400f, 300f, 400f, 300f, Cover.RaycastImage, true, 0)] // an image on top takes the click
    [InlineData(400f, 300f, 400f, 300f, Cover.DecorationImage, true, 1)] // a non-raycast image lets it through
    [InlineData(400f, 300f, 400f, 300f, Cover.None, false, 0)]        // not interactable
    public void Click_needs_press_and_release_over_the_button(float pressX, float pressY, float releaseX, float releaseY,
        Cover cover, bool interactable, int expectedClicks)
    {
        var (button, canvas) = NewButton();
        button.interactable = interactable;
        if (cover != Cover.None)
        {
            // At 400 x 400 around the centre it spans x 200..600 and y 100..500, so it hides the
            // whole button. Being added later, it lies in front.
            var overlay = NewRect(canvas, "Overlay", 0f, 0f, 400f, 400f);
            overlay.AddComponent<Image>().raycastTarget = cover == Cover.RaycastImage;
        }
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // Begins with the button up at the press position, so the next call is a real change from
        // up to down there and not a pointer arriving with the button held.
        Mouse(pressX, pressY, false);
        Mouse(pressX, pressY, true);
        Mouse(releaseX, releaseY, true);
        Mouse(releaseX, releaseY, false);

        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void A_click_on_the_label_reaches_the_button_and_holding_does_not_repeat()
    {
        var (button, _) = NewButton();
        // The label is a child in front of the button's centre and meets the pointer first, so the
        // click has to pass from it up to its parent.
        var label = NewRect(button.sceneObject, "Text", 0f, 0f, 100f, 30f);
        label.AddComponent<Text>().text = "OK";
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        Mouse(400f, 300f, true);
        Mouse(400f, 300f, true);
        Mouse(400f, 300f, true);
        Assert.Equal(0, clicks);
        Mouse(400f, 300f, false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Hover_and_press_tint_the_target_graphic()
    {
        var (button, _) = NewButton();
        var image = button.GetComponent<Image>()!;
        Mouse(700f, 300f, false);
        // Single also checks that the button gives exactly one draw command, so the colour read is
        // certainly the image's.
        Assert.Equal(button.colors.normalColor, Backend.LastFrame.Single().Color);
        Mouse(400f, 300f, false);
        Assert.True(button.isPointerInside);
        Assert.Equal(button.colors.highlightedColor, Backend.LastFrame.Single().Color);
        Mouse(400f, 300f, true);
        Assert.True(button.isPressed);
        Assert.Equal(button.colors.pressedColor, Backend.LastFrame.Single().Color);
        // Moves away and releases in one step; the pressed state must end although the pointer is
        // no longer over the button.
        Mouse(700f, 300f, false);
        Assert.False(button.isPressed);
        Assert.Equal(Color.white, image.color); // the authored colour itself is untouched
    }

    [Fact]
    public void Listeners_run_in_order_survive_a_failing_one_and_can_be_removed()
    {
        var (button, _) = NewButton();
        var calls = new List<string>();
        // Kept in a variable because removal needs an equal delegate; a second lambda with the
        // same body would not match. The inline listeners can therefore only be removed all
        // together.
        EngineAction first = () => calls.Add("first");
        button.onClick.AddListener(first);
        // Placed between the two others, so "third" in the result shows that the exception ends
        // neither the loop nor the call to Press.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => calls.Add("third"));

        button.Press();
        Assert.Equal(new[] { "first", "third" }, calls);
        Assert.Contains(Log.Errors, e => e.Contains("boom"));

        calls.Clear();
        button.onClick.RemoveListener(first);
        button.onClick.RemoveListener(first); // removing again is harmless
        button.Press();
        Assert.Equal(new[] { "third" }, calls);

        calls.Clear();
        button.onClick.RemoveAllListeners();
        button.Press();
        Assert.Empty(calls);
    }

    [Fact]
    public void A_listener_added_during_a_click_runs_from_the_next_click()
    {
        var (button, _) = NewButton();
        int late = 0;
        // Every press adds one more counter. The first press leaves late at 0, and the second runs
        // the one added before and adds another that must wait, giving 1 and not 2.
        button.onClick.AddListener(() => button.onClick.AddListener(() => late++));
        button.Press();
        Assert.Equal(0, late);
        button.Press();
        Assert.Equal(1, late);
    }

    [Fact]
    public void Inactive_or_disabled_buttons_neither_draw_nor_click()
    {
        var (button, _) = NewButton();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        button.sceneObject.SetActive(false);
        Mouse(400f, 300f, true);
        Mouse(400f, 300f, false);
        Assert.Empty(Backend.LastFrame);

        button.sceneObject.SetActive(true);
        // Switches off just the Button component. Its Image is a separate component on the same
        // object and goes on drawing, whereas deactivating the object stops both.
        button.enabled = false;
        Mouse(400f, 300f, true);
        Mouse(400f, 300f, false);
        Assert.Equal(0, clicks);
        Assert.Single(Backend.LastFrame); // the image still draws
    }
}
