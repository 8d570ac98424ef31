/*
 * Checks that what BackendPainter uploads is released again. Drawing uploads a font atlas or
 * texture on first use, and a later call to the painter, a frame or an engine reset releases those
 * whose owner has gone. FontCountingBackend supplies the live counts that prove it, except in the
 * bundle test, which asks the painter for its loaded code points. The cases differ in how the
 * owner goes: destroyed, garbage collected, unloaded with its bundle, or swept away by the reset.
 */
using Hearth.Assets;
using Hearth.Core;
using Hearth.Fonts;
using Hearth.Player;
using Hearth.UI;

namespace Hearth.Tests.UI;

/// <summary>Fonts and textures a painter put on a backend go back to it when their owners go.</summary>
public sealed class PainterResourceTests : UITest
{
    private static readonly PlacedGlyph[] Hello = "Hello".Select((c, i) => new PlacedGlyph(c, i * 10f, 0f, Color.white)).ToArray();

    [Fact]
    public void The_atlas_of_a_destroyed_font_is_unloaded_and_live_fonts_keep_theirs()
    {
        using var backend = new FontCountingBackend();
        var painter = new BackendPainter(backend);
        var own = new Font("Own", BuiltinFonts.Latin.data);
        painter.DrawGlyphs(own, 16, Hello);
        painter.DrawGlyphs(BuiltinFonts.Latin, 16, Hello);
        // Both fonts hold the same bytes, yet each has its own atlas: uploads belong to the Font
        // object, not to its data. That is why destroying one can leave the other alone.
        Assert.Equal(2, backend.LiveFonts);

        painter.ReleaseDestroyedFonts();
        // With nothing destroyed yet, the call must release nothing.
        Assert.Equal(2, backend.LiveFonts);

        EngineObject.DestroyImmediate(own);
        painter.ReleaseDestroyedFonts();

        Assert.Equal(1, backend.LiveFonts);
        Assert.Empty(painter.LoadedCodepoints(own, 16));
        Assert.NotEmpty(painter.LoadedCodepoints(BuiltinFonts.Latin, 16));
    }

    [Fact]
    public void A_texture_dropped_without_being_destroyed_gives_its_backend_copy_back_once_collected()
    {
        using var backend = new FontCountingBackend();
        var painter = new BackendPainter(backend);
        var kept = new Texture2D(2, 2);
        painter.DrawTexture(kept, new Rect(0, 0, 2, 2), new Rect(0, 0, 2, 2), Color.white);
        // Returned and held here, so it can only go by being destroyed; the next call returns null
        // and leaves its texture to the garbage collector.
        var destroyed = DrawAndForget(painter, keep: true)!;
        DrawAndForget(painter, keep: false);
        Assert.Equal(3, backend.LiveTextures);

        EngineObject.DestroyImmediate(destroyed);
        // The order matters: the painter can only notice a collected texture once the collection
        // has finished, so the release call comes last.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        painter.ReleaseCollectedTextures();

        Assert.Equal(1, backend.LiveTextures);
        painter.DrawTexture(kept, new Rect(0, 0, 2, 2), new Rect(0, 0, 2, 2), Color.white);
        Assert.Equal(1, backend.LiveTextures); // the kept texture's upload is still the one in use
    }

    // In its own frame so that no local of the test keeps the texture reachable.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Texture2D? DrawAndForget(BackendPainter painter, bool keep)
    {
        var texture = new Texture2D(4, 4);
        painter.DrawTexture(texture, new Rect(0, 0, 4, 4), new Rect(0, 0, 4, 4), Color.white);
        return keep ? texture : null;
    }

    [Fact]
    public void A_font_unloaded_with_its_bundle_frees_its_atlas_at_the_next_frame()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder().AddFont("Assets/Fonts/Own.ttf", BuiltinFonts.Latin.data).ToArray())!;
        var text = new SceneObject("Label", typeof(RectTransform));
        text.transform.SetParent(NewCanvas().transform, false);
        var label = text.AddComponent<Text>();
        label.font = bundle.LoadAsset<Font>("Own");
        label.text = "Hello";
        ((RectTransform)text.transform).sizeDelta = new Vector2(300f, 60f);
        Frame();
        // Keeps the Font object for the second lookup, since the painter is asked by font and the
        // bundle is about to destroy it.
        var font = label.font!;
        // The label sets no font size, so 14 has to be the size Text uses by default.
        Assert.NotEmpty(UIModule.PainterFor(Backend).LoadedCodepoints(font, 14));

        bundle.Unload(true);
        // Unloading destroys the font; it is the frame that lets the painter release the atlas.
        Frame();

        Assert.Empty(UIModule.PainterFor(Backend).LoadedCodepoints(font, 14));
    }

    [Fact]
    public void An_engine_reset_gives_the_backend_back_its_fonts_and_camera_image()
    {
        Player.Dispose(); // one player at a time: this test's draws on the counting backend
        var backend = new FontCountingBackend();
        using var player = new EnginePlayer(backend);
        // Latin and Chinese characters in one label need two fonts of the chain, hence the count
        // of at least 2 below.
        NewRect(NewCanvas(), "Label", 0f, 0f, 300f, 60f).AddComponent<Text>().text = "Hello 你好";
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        // The image effect makes the camera's picture go through a backend texture, the one live
        // texture expected below.
        camera.AddComponent<CameraTests.InvertRed>();
        player.Step(0.1f);
        Assert.True(backend.LiveFonts >= 2, $"{backend.LiveFonts} fonts loaded");
        Assert.Equal(1, backend.LiveTextures);

        // Runs while the player is still alive, so the zero counts come from the reset and not
        // from disposing the player.
        Engine.Reset();

        Assert.Equal(0, backend.LiveFonts);
        Assert.Equal(0, backend.LiveTextures);
    }
}
