/*
 * Checks what an Image sends to the backend, using the draw commands of the last frame. Each test
 * builds one or two canvases on the 800 x 600 screen, runs a frame and reads the recorded kind,
 * rectangle, colour and texture handle. Calling Single also proves that an image costs exactly one
 * command. The last test adds hit testing, which must agree with the drawing order.
 */
using Hearth.Assets;
using Hearth.Core;
using Hearth.Rendering;
using Hearth.UI;

namespace Hearth.Tests.UI;

public sealed class ImageTests : UITest
{
    private Image NewImage(float width, float height)
    {
        var canvas = NewCanvas();
        return NewRect(canvas, "Picture", 0f, 0f, width, height).AddComponent<Image>();
    }

    [Fact]
    public void A_sprite_is_uploaded_once_and_again_only_after_its_pixels_change()
    {
        var texture = new Texture2D(64, 32);
        var image = NewImage(200f, 100f);
        image.sprite = Sprite.Create(texture, new Rect(16, 0, 32, 16), new Vector2(0.5f, 0.5f));
        image.color = new Color(1f, 1f, 1f, 0.5f);

        Frame();
        var first = Backend.LastFrame.Single();
        Assert.Equal(DrawCommandKind.Texture, first.Kind);
        Assert.Equal(new Rect(16, 0, 32, 16), first.Source);
        // Centred on the screen: 400 - 100 and 300 - 50 give the top-left corner.
        Assert.Equal(new Rect(300, 250, 200, 100), first.Rect);
        Assert.Equal(image.color, first.Color);

        Frame();
        // The handle stands for the upload, so an equal handle means the texture was reused and a
        // different one, as below, that it was uploaded again.
        Assert.Equal(first.Handle, Backend.LastFrame.Single().Handle);

        texture.SetPixel(0, 0, Color.red);
        texture.Apply();
        Frame();
        Assert.NotEqual(first.Handle, Backend.LastFrame.Single().Handle);
    }

    [Theory]
    [InlineData(200f, 100f, 350f, 250f, 100f, 100f)] // wide rectangle: full height, centred across
    [InlineData(100f, 300f, 350f, 250f, 100f, 100f)] // tall rectangle: full width, centred down
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle(float w, float h, float x, float y, float ew, float eh)
    {
        // The sprite is square, so its side is the shorter side of the rectangle: 100 in both
        // rows. Centring it gives 400 - 50 and 300 - 50, hence the same result for the wide and
        // the tall case.
        var image = NewImage(w, h);
        image.sprite = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        image.preserveAspect = true;
        Frame();
        Assert.Equal(new Rect(x, y, ew, eh), Backend.LastFrame.Single().Rect);
    }

    [Fact]
    public void Without_a_sprite_an_image_is_a_filled_rectangle_and_a_clear_one_draws_nothing()
    {
        var image = NewImage(10f, 10f);
        image.color = Color.red;
        Frame();
        Assert.Equal((DrawCommandKind.FillRect, Color.red), (Backend.LastFrame.Single().Kind, Backend.LastFrame.Single().Color));
        image.color = Color.clear;
        Frame();
        Assert.Empty(Backend.LastFrame);
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_and_the_top_one_takes_the_pointer()
    {
        // Created in the opposite order to their sorting, so drawing in creation order would fail.
        // Both images cover the same area, which leaves sorting alone to decide the hit.
        var top = NewCanvas("Top", sortingOrder: 5);
        var bottom = NewCanvas("Bottom", sortingOrder: -1);
        NewRect(top, "A", 0f, 0f, 100f, 100f).AddComponent<Image>().color = Color.red;
        NewRect(bottom, "B", 0f, 0f, 100f, 100f).AddComponent<Image>().color = Color.blue;
        Frame();
        Assert.Equal(new[] { Color.blue, Color.red }, Backend.LastFrame.Select(c => c.Color));
        Assert.Equal("A", UIDrawer.HitTest(new Vector2(400f, 300f))!.name);
        top.SetActive(false);
        // No frame runs after the canvas is switched off, so HitTest must look at the current
        // objects and not at what was last drawn.
        Assert.Equal("B", UIDrawer.HitTest(new Vector2(400f, 300f))!.name);
    }
}
