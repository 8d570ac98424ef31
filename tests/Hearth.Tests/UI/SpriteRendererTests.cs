using Hearth.Assets;
using Hearth.Core;
using Hearth.Rendering;
using Hearth.UI;

namespace Hearth.Tests.UI;

public sealed class SpriteRendererTests : UITest
{
    /// <summary>A 20 × 10 texture, left half red and right half green, as a centred sprite of 10 pixels a unit.</summary>
    private static Sprite HalfAndHalf()
    {
        var texture = new Texture2D(20, 10);
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 20; x++)
                texture.SetPixel(x, y, x < 10 ? Color.red : Color.green);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, 20, 10), new Vector2(0.5f, 0.5f), 10f);
    }

    private static SpriteRenderer NewSprite(Sprite sprite, Vector3 position, float turn = 0f, float scale = 1f, int order = 0)
    {
        var obj = new SceneObject("S");
        obj.transform.position = position;
        obj.transform.rotation = Quaternion.Euler(0f, 0f, turn);
        obj.transform.localScale = new Vector3(scale, scale, 1f);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.sprite = sprite;
        renderer.sortingOrder = order;
        return renderer;
    }

    [Fact]
    public void A_sprite_lands_at_its_world_position_with_its_scale_turn_and_tint_in_sorting_order()
    {
        // 600 px high screen, view 3 units up and down: 100 px a unit, (0, 0) at the centre (400, 300).
        var view = new SceneObject("Camera").AddComponent<Camera>();
        view.orthographicSize = 3f;
        var sprite = HalfAndHalf();
        var front = NewSprite(sprite, new Vector3(1f, 1f, 0f), turn: 90f, scale: 2f, order: 5);
        front.color = new Color(1f, 1f, 1f, 0.5f);
        NewSprite(sprite, new Vector3(-2f, 0f, 0f), order: -1);
        Frame();

        var draws = Backend.LastFrame.Where(c => c.Kind == Rendering.DrawCommandKind.Texture).ToList();
        Assert.Equal(2, draws.Count);
        var back = draws[0];
        Assert.Equal(new Rect(200f, 300f, 200f, 100f), back.Rect); // 2 × 1 units of 100 px at (-2, 0)
        Assert.Equal(new Vector2(100f, 50f), back.Origin);
        Assert.Equal(0f, back.Rotation);
        var top = draws[1];
        Assert.Equal(new Rect(500f, 200f, 400f, 200f), top.Rect); // scale 2, pivot at (1, 1)
        Assert.Equal(-90f, top.Rotation, 3);                        // counter-clockwise in the world
        Assert.Equal(0.5f, top.Color.a);
        Assert.Equal(new Vector2(4f, 2f), front.size);
        Assert.True(view.WorldToScreenPoint(new Vector3(1f, 1f, 0f)) == new Vector3(500f, 400f, 0f));
        Assert.True(view.ScreenToWorldPoint(new Vector3(500f, 400f, 0f)) == new Vector3(1f, 1f, 0f));

        // Disabled or inactive sprites are not drawn.
        front.enabled = false;
        Frame();
        Assert.Single(Backend.LastFrame, c => c.Kind == Rendering.DrawCommandKind.Texture);
    }

    [Fact]
    public void The_software_backend_paints_a_turned_quad_about_its_pivot()
    {
        using var surface = new RaylibSoftwareBackend(100, 100);
        var rgba = new byte[20 * 10 * 4];
        for (int i = 0; i < 200; i++)
        {
            bool left = i % 20 < 10;
            rgba[i * 4] = (byte)(left ? 255 : 0);
            rgba[i * 4 + 1] = (byte)(left ? 0 : 255);
            rgba[i * 4 + 3] = 255;
        }
        int texture = surface.CreateTexture(20, 10, rgba);
        surface.BeginFrame(Color.black);
        // A 40 × 20 quad centred at (50, 50), turned a quarter clockwise: its left half (red) now points up.
        surface.DrawTextureRotated(texture, new Rect(0, 0, 20, 10), new Rect(50, 50, 40, 20), new Vector2(20, 10), 90f, Color.white);

        Assert.Equal((255, 0), Pixel(surface, 50, 35)); // above the centre: red
        Assert.Equal((0, 255), Pixel(surface, 50, 65)); // below: green
        Assert.Equal((0, 0), Pixel(surface, 35, 50));   // left of the centre lies outside the turned quad
    }

    private static (int R, int G) Pixel(RaylibSoftwareBackend surface, int x, int y)
    {
        int o = (y * surface.ScreenWidth + x) * 4;
        return (surface.Pixels[o], surface.Pixels[o + 1]);
    }
}
