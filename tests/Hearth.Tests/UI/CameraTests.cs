/*
 * Tests what a camera contributes to a frame: its background, the OnPreRender and OnPostRender
 * notifications, the chain of OnRenderImage hooks and the textures that carry the result. Small
 * behaviours act as hooks, each getting a source with the image so far and a destination to fill,
 * and note what they saw. Some tests call CameraRenderer.RunHooks or Graphics.Blit directly and
 * compare pixels. The others run whole frames and read the backend's draw commands, where the
 * camera's output must come before the UI.
 */
using Hearth.Core;
using Hearth.Rendering;
using Hearth.UI;

namespace Hearth.Tests.UI;

public sealed class CameraTests : UITest
{
    /// <summary>Copies its source and inverts the red channel.</summary>
    public sealed class InvertRed : Behaviour
    {
        public Color SeenSource;
        private void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            SeenSource = source.GetPixel(0, 0);
            Graphics.Blit(source, destination);
            var p = destination.Pixels;
            // Pixels holds four bytes per pixel with red first, so a step of 4 touches red alone:
            // 51 becomes 204 while green, blue and alpha stay.
            for (int i = 0; i < p.Length; i += 4) p[i] = (byte)(255 - p[i]);
            // Bytes written straight into Pixels go past the drawing calls, so the change has to
            // be announced by hand.
            destination.MarkChanged();
        }
    }

    /// <summary>
    /// Ignores its source when painting, so the chain's result is green whatever came before; the
    /// sampled pixel is the evidence of what the previous hook handed on.
    /// </summary>
    public sealed class Recolour : Behaviour
    {
        public Color SeenSource;
        private void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            SeenSource = source.GetPixel(3, 2);
            destination.Clear(Color.green);
        }
    }

    public sealed class Broken : Behaviour
    {
        private void OnRenderImage(RenderTexture source, RenderTexture destination) => throw new InvalidOperationException("effect failed");
    }

    [Fact]
    public void Image_hooks_run_in_component_order_each_on_the_previous_result()
    {
        var obj = new SceneObject("Main Camera");
        var camera = obj.AddComponent<Camera>();
        // Chosen to fall on whole bytes: 0.2, 0.4 and 0.6 times 255 are 51, 102 and 153, so the
        // colours can be compared exactly after the trip through byte pixels.
        camera.backgroundColor = new Color(0.2f, 0.4f, 0.6f);
        var invert = obj.AddComponent<InvertRed>();
        obj.AddComponent<Broken>();
        var recolour = obj.AddComponent<Recolour>();

        var image = CameraRenderer.RunHooks(camera, 8, 4)!;

        Assert.Equal(new Color(51 / 255f, 102 / 255f, 153 / 255f), invert.SeenSource);
        // The broken hook is reported and skipped: the next one sees the inverted image.
        Assert.Equal(new Color(204 / 255f, 102 / 255f, 153 / 255f), recolour.SeenSource);
        Assert.Contains(Log.Errors, e => e.Contains("effect failed"));
        // The far corner of the 8 x 4 image, showing that the last hook's output covers the full
        // requested size.
        Assert.Equal(Color.green, image.GetPixel(7, 3));
        Assert.True(obj.GetComponent<Camera>() != null); // a scene object tells whether it carries a camera
    }

    [Fact]
    public void The_camera_clears_the_frame_and_shows_its_final_image_under_the_ui()
    {
        var obj = new SceneObject("Main Camera");
        obj.AddComponent<Camera>().backgroundColor = Color.blue;
        var canvas = NewCanvas();
        NewRect(canvas, "Box", 0f, 0f, 10f, 10f).AddComponent<Image>().color = Color.red;
        Frame();
        var kinds = Backend.LastFrame.Select(c => (c.Kind, c.Color)).ToList();
        // Without hooks the camera adds only a filled rectangle. Once a hook exists, a texture of
        // screen size follows the fill, still ahead of the UI box.
        Assert.Equal(new[] { (DrawCommandKind.FillRect, Color.blue), (DrawCommandKind.FillRect, Color.red) }, kinds);

        obj.AddComponent<Recolour>();
        Frame();
        Assert.Equal(new[] { DrawCommandKind.FillRect, DrawCommandKind.Texture, DrawCommandKind.FillRect }, Backend.LastFrame.Select(c => c.Kind));
        Assert.Equal(new Rect(0, 0, 800, 600), Backend.LastFrame[1].Rect);
        Assert.Same(obj.GetComponent<Camera>(), Camera.main);
    }

    /// <summary>Notes the images it is given and whether its destination arrived clear, then paints it green.</summary>
    public sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Keeps the texture references for identity checks across frames. The destination's colour
        /// is read on arrival, because the same texture is painted green right afterwards.
        /// </summary>
        public readonly List<(RenderTexture Source, RenderTexture Destination, Color DestinationBefore)> Seen = new();
        private void OnRenderImage(RenderTexture source, RenderTexture destination)
        {
            Seen.Add((source, destination, destination.GetPixel(0, 0)));
            destination.Clear(Color.green);
        }
    }

    [Fact]
    public void A_camera_reuses_its_images_each_frame_with_the_destination_cleared_and_fresh_ones_for_a_new_screen_size()
    {
        var recorder = new SceneObject("Main Camera");
        recorder.AddComponent<Camera>();
        var hook = recorder.AddComponent<Recorder>();

        Frame();
        Frame();
        // Only the width changes, which must already be enough for the third step to get new
        // images instead of the 800 wide ones.
        Backend.ScreenWidth = 400;
        Player.Step(0.1f);

        var (first, second, resized) = (hook.Seen[0], hook.Seen[1], hook.Seen[2]);
        Assert.Same(first.Source, second.Source);
        Assert.Same(first.Destination, second.Destination);
        Assert.Equal(Color.clear, second.DestinationBefore); // last frame's green does not leak into this one
        Assert.NotSame(first.Source, resized.Source);
        Assert.Equal(400, resized.Source.width);
    }

    [Fact]
    public void Each_camera_with_hooks_keeps_its_own_image_on_the_backend_until_it_stops_drawing()
    {
        Player.Dispose(); // one player at a time: this test's draws go to the counting backend
        var backend = new FontCountingBackend();
        using var player = new Hearth.Player.EnginePlayer(backend);
        var cameras = new[] { "Back", "Front" }.Select((name, i) =>
        {
            var obj = new SceneObject(name);
            // The differing depths fix the drawing order, Back with 0 and then Front with 1.
            obj.AddComponent<Camera>().depth = i;
            obj.AddComponent<Recolour>();
            return obj;
        }).ToArray();

        player.Step(0.1f);
        Assert.Equal(2, backend.LiveTextures); // the front camera's upload must not free the one the back camera drew with

        // The deactivated camera's texture is released during the next step, taking the count from
        // 2 to 1, while the other camera keeps its own.
        cameras[1].SetActive(false);
        player.Step(0.1f);
        Assert.Equal(1, backend.LiveTextures);
    }

    [Theory]
    [InlineData(4, 2, 8, 4)] // enlarged
    [InlineData(8, 4, 2, 1)] // reduced
    [InlineData(4, 4, 4, 4)] // same size
    public void Blit_stretches_to_the_destination(int sw, int sh, int dw, int dh)
    {
        var source = new RenderTexture(sw, sh);
        var p = source.Pixels;
        for (int y = 0; y < sh; y++)
            for (int x = 0; x < sw; x++)
            {
                // Rows lie one after another with four bytes per pixel: in a 4 wide image, pixel
                // (1, 1) starts at byte 20. The colour depends on x alone, so the expected halves
                // hold at any height.
                int o = (y * sw + x) * 4;
                p[o] = (byte)(x < sw / 2 ? 255 : 0); // left half red
                p[o + 3] = 255;
            }
        var destination = new RenderTexture(dw, dh);
        int before = destination.version;
        Graphics.Blit(source, destination);
        // Only a rise is required, not a certain number; it is how a change of content shows from
        // outside.
        Assert.True(destination.version > before);
        // Samples opposite corners, which lie in the left and right half at every tested size,
        // even in the 2 x 1 result where each half is one pixel.
        Assert.Equal(1f, destination.GetPixel(0, dh - 1).r);
        Assert.Equal(0f, destination.GetPixel(dw - 1, 0).r);
        Assert.Equal(1f, destination.GetPixel(dw - 1, 0).a);
    }

    /// <summary>Notes the rendering notifications it gets; <see cref="During"/> can act inside them.</summary>
    public sealed class RenderSteps : Behaviour
    {
        public readonly List<string> Seen = new();
        public Action<string>? During;
        /// <summary>
        /// The step is noted before the callback runs, so it appears in Seen even when During
        /// throws or destroys the object.
        /// </summary>
        private void OnPreRender() { Seen.Add("pre"); During?.Invoke("pre"); }
        private void OnPostRender() { Seen.Add("post"); During?.Invoke("post"); }
        private void OnRenderImage(RenderTexture source, RenderTexture destination) { Seen.Add("image"); Graphics.Blit(source, destination); }
    }

    [Fact]
    public void Pre_and_post_render_surround_the_background_and_come_before_the_image_hooks_on_enabled_behaviours()
    {
        var obj = new SceneObject("Main Camera");
        var camera = obj.AddComponent<Camera>();
        var steps = obj.AddComponent<RenderSteps>();
        var off = obj.AddComponent<RenderSteps>();
        off.enabled = false;
        // The background is filled with the colour set before it and not with the one set after it.
        steps.During = step => camera.backgroundColor = step == "pre" ? Color.red : Color.green;

        // The second frame is the telling one: it begins with the green left by the first "post",
        // so a red fill proves that "pre" ran before the background was drawn.
        Frame();
        Frame();

        Assert.Equal(["pre", "post", "image", "pre", "post", "image"], steps.Seen);
        Assert.Empty(off.Seen);
        Assert.Equal([(DrawCommandKind.FillRect, Color.red), (DrawCommandKind.Texture, Color.white)],
            Backend.LastFrame.Select(c => (c.Kind, c.Color)));
    }

    /// <summary>
    /// An exception is logged and the frame goes on in full. Stopping the camera ends its work at
    /// that point: in "pre" nothing is drawn, while in "post" the background is already there and
    /// only the hooks and the final image drop out.
    /// </summary>
    [Theory]
    [InlineData("pre", "throw", "pre post image", true, true)]
    [InlineData("post", "throw", "pre post image", true, true)]
    [InlineData("pre", "switch off", "pre", false, false)]
    [InlineData("post", "switch off", "pre post", true, false)]
    [InlineData("pre", "destroy", "pre", false, false)]
    public void A_failing_or_camera_stopping_notification_leaves_a_sensible_frame(
        string step, string action, string expectedSteps, bool backgroundDrawn, bool imageShown)
    {
        var obj = new SceneObject("Main Camera");
        var camera = obj.AddComponent<Camera>();
        camera.backgroundColor = Color.blue;
        var steps = obj.AddComponent<RenderSteps>();
        steps.During = s =>
        {
            if (s != step) return;
            switch (action)
            {
                case "throw": throw new InvalidOperationException("notification failed");
                case "switch off": camera.enabled = false; break;
                // Destroys the object at once, so the camera disappears while its own rendering is
                // under way and must not be used for the rest of the frame.
                case "destroy": EngineObject.DestroyImmediate(obj); break;
            }
        };

        Frame();

        Assert.Equal(expectedSteps.Split(' '), steps.Seen);
        Assert.Equal(backgroundDrawn, Backend.LastFrame.Any(c => c.Kind == DrawCommandKind.FillRect && c.Color == Color.blue));
        Assert.Equal(imageShown, Backend.LastFrame.Any(c => c.Kind == DrawCommandKind.Texture));
        // Only the exception may leave an error; disabling or destroying a camera from a
        // notification is ordinary use and must stay silent.
        Assert.Equal(action == "throw", Log.Errors.Any(e => e.Contains("notification failed")));
    }
}
