using Hearth.Core;
using Hearth.Player;
using Hearth.Rendering;

namespace Hearth.UI;

/// <summary>
/// Draws the cameras before the UI each frame. For each camera, its scene object gets "OnPreRender",
/// the screen is filled with the camera's background, the object gets "OnPostRender", and then the
/// behaviours with "OnRenderImage" run in component order over a render image of the screen's size;
/// the final image is shown. All three go through the forwarded-event path, so they reach enabled
/// behaviours only, and an exception in one is logged there while the frame still draws.
/// </summary>
internal static class CameraRenderer
{
    /// <summary>Drawing order among frame drawers: before the UI.</summary>
    internal const int DrawOrder = -1000;

    private const string RenderImage = "OnRenderImage";
    private static readonly Dictionary<Camera, CameraImages> s_images = new();
    private static bool s_registered;
    private static RenderTexture? s_screenImage;

    /// <summary>
    /// A camera's render images, reused frame after frame (a full-screen image is several megabytes,
    /// and new ones every frame would keep the garbage collector busy), and its image on the backend.
    /// </summary>
    private sealed class CameraImages
    {
        public readonly List<RenderTexture> Pool = new();
        public (IRenderBackend Backend, int Handle, RenderTexture Image, int Version)? Uploaded;
        public bool DrawnThisFrame;

        public void Release()
        {
            if (Uploaded is { } up) up.Backend.DestroyTexture(up.Handle);
            Uploaded = null;
        }
    }

    static CameraRenderer()
    {
        Engine.Resetting += () =>
        {
            s_registered = false;
            s_screenImage = null;
            foreach (var images in s_images.Values) images.Release();
            s_images.Clear();
            Camera.ForgetAll();
        };
    }

    internal static void EnsureRegistered()
    {
        if (s_registered) return;
        s_registered = true;
        FrameDrawers.Register(Draw, DrawOrder);
    }

    /// <summary>Shows <paramref name="image"/> as this frame's camera image (a blit to the screen).</summary>
    internal static void PresentToScreen(RenderTexture image) => s_screenImage = image;

    private static void Draw(IRenderBackend backend)
    {
        var screen = new Rect(0f, 0f, Screen.width, Screen.height);
        foreach (var camera in Camera.allCameras)
        {
            // Each notification may switch the camera off or destroy it; a camera that is gone stops drawing.
            if (!Raise(camera, "OnPreRender")) continue;
            backend.FillRect(screen, camera.backgroundColor);
            if (!Raise(camera, "OnPostRender")) continue;
            var image = RunHooks(camera, Screen.width, Screen.height);
            if (image != null) Show(backend, ImagesOf(camera), image, screen);
        }
        // Cameras that drew nothing this frame (disabled, destroyed, hooks gone) give their images back.
        List<Camera>? idle = null;
        foreach (var (camera, images) in s_images)
        {
            if (images.DrawnThisFrame) { images.DrawnThisFrame = false; continue; }
            images.Release();
            (idle ??= new()).Add(camera);
        }
        if (idle != null) foreach (var camera in idle) s_images.Remove(camera);
    }

    /// <summary>Raises a notification on the camera's object; false when the camera no longer draws afterwards.</summary>
    private static bool Raise(Camera camera, string eventName)
    {
        if (!camera.isActiveAndEnabled) return false;
        camera.sceneObject.SendEngineEvent(eventName);
        return camera.isActiveAndEnabled;
    }

    /// <summary>
    /// Runs the camera's image hooks; gives the image to show, or null when it has none. The images
    /// handed to the hooks are the camera's own and are reused next frame, so a hook must not keep them.
    /// A hook that leaves its destination untouched (it failed before writing, which is logged, or it
    /// chose to do nothing this frame) passes the image so far on unchanged, rather than blanking the
    /// screen; what a failing hook wrote before it failed goes on like any other output.
    /// </summary>
    internal static RenderTexture? RunHooks(Camera camera, int width, int height)
    {
        var hooks = new List<Behaviour>();
        foreach (var b in camera.GetComponents<Behaviour>())
            if (b.isActiveAndEnabled && EngineEvents.HasHandler(b.GetType(), RenderImage)) hooks.Add(b);
        if (hooks.Count == 0 || width <= 0 || height <= 0) return null;

        var images = ImagesOf(camera);
        images.DrawnThisFrame = true;
        int next = 0;
        var source = Take(images, ref next, width, height);
        source.Clear(camera.backgroundColor);
        s_screenImage = null;
        foreach (var owner in hooks)
        {
            // An earlier hook may have destroyed this one.
            if (EngineObject.IsMissing(owner)) continue;
            var destination = Take(images, ref next, width, height);
            destination.Clear(Color.clear);
            int cleared = destination.version;
            bool ran = owner.SendEngineEvent(RenderImage, source, destination);
            var presented = s_screenImage;
            s_screenImage = null;
            if (presented != null) source = presented;
            else if (ran && destination.version != cleared) source = destination;
            else next--; // the unused destination is taken again by the next hook
        }
        return source;
    }

    private static CameraImages ImagesOf(Camera camera)
    {
        if (!s_images.TryGetValue(camera, out var images)) s_images[camera] = images = new CameraImages();
        return images;
    }

    /// <summary>The camera's next pooled image of this size; a pool of another size (or a destroyed image) is replaced.</summary>
    private static RenderTexture Take(CameraImages images, ref int next, int width, int height)
    {
        var pool = images.Pool;
        if (next < pool.Count)
        {
            var reused = pool[next];
            if (!EngineObject.IsMissing(reused) && reused.width == width && reused.height == height) { next++; return reused; }
            pool[next] = new RenderTexture(width, height);
            return pool[next++];
        }
        var image = new RenderTexture(width, height);
        pool.Add(image);
        next++;
        return image;
    }

    private static void Show(IRenderBackend backend, CameraImages images, RenderTexture image, Rect screen)
    {
        if (images.Uploaded is { } up && ReferenceEquals(up.Backend, backend))
        {
            if (ReferenceEquals(up.Image, image) && up.Version == image.version)
            {
                backend.DrawTexture(up.Handle, new Rect(0, 0, image.width, image.height), screen, Color.white);
                return;
            }
            backend.DestroyTexture(up.Handle);
        }
        int handle = backend.CreateTexture(image.width, image.height, image.Pixels);
        images.Uploaded = (backend, handle, image, image.version);
        images.DrawnThisFrame = true;
        backend.DrawTexture(handle, new Rect(0, 0, image.width, image.height), screen, Color.white);
    }
}
