using Hearth.Core;

namespace Hearth.UI;

/// <summary>
/// A camera: it clears the frame to <see cref="backgroundColor"/> before the UI is drawn. Behaviours
/// on its scene object with a method "OnRenderImage(RenderTexture source, RenderTexture destination)"
/// post-process its image: each gets the image so far as the source and writes its result to the
/// destination (usually with <see cref="Graphics.Blit(RenderTexture, RenderTexture)"/>); the last
/// result is what the screen shows. The images are the camera's own, reused every frame, so a hook
/// must not keep them; a hook that writes nothing to its destination passes the image on unchanged.
/// Behaviours on the camera's object also get "OnPreRender" before the background is drawn and
/// "OnPostRender" after it, before the image hooks. Cameras draw in ascending <see cref="depth"/>.
/// </summary>
public class Camera : Behaviour
{
    private static readonly List<Camera> s_enabled = new();

    [SerializeField] private Color _backgroundColor = new(0.06f, 0.07f, 0.09f);
    [SerializeField] private float _depth;
    [SerializeField] private float _orthographicSize = 5f;

    /// <summary>Half the height of the world view in world units (the screen's height shows twice this).</summary>
    public float orthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 0f && float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The view size must be a positive number.");
    }

    /// <summary>
    /// The screen point (pixels from the bottom-left, y up, as <see cref="Input.Input.mousePosition"/>)
    /// where the world point is seen: the camera's position is the screen's centre.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var pixel = WorldToScreenPixel(this, world);
        return new Vector3(pixel.x, Screen.height - pixel.y, 0f);
    }

    /// <summary>The world point (z = 0) seen at a screen point given from the bottom-left (y up).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float unit = PixelsPerWorldUnit(this);
        var centre = transform.position;
        return new Vector3(centre.x + (screen.x - Screen.width / 2f) / unit, centre.y + (screen.y - Screen.height / 2f) / unit, 0f);
    }

    /// <summary>Screen pixels per world unit through <paramref name="view"/>; without a camera the view is 5 units high each way about (0, 0).</summary>
    internal static float PixelsPerWorldUnit(Camera? view) => Screen.height / (2f * (view?._orthographicSize ?? 5f));

    /// <summary>Where a world point lands in screen pixels from the top-left (y down).</summary>
    internal static Vector2 WorldToScreenPixel(Camera? view, Vector3 world)
    {
        float unit = PixelsPerWorldUnit(view);
        var centre = view != null ? view.transform.position : Vector3.zero;
        return new Vector2(Screen.width / 2f + (world.x - centre.x) * unit, Screen.height / 2f - (world.y - centre.y) * unit);
    }

    /// <summary>The colour the frame is cleared to.</summary>
    public Color backgroundColor { get => _backgroundColor; set => _backgroundColor = value; }

    /// <summary>Drawing order among cameras: higher draws later.</summary>
    public float depth { get => _depth; set => _depth = value; }

    /// <summary>The first enabled camera in drawing order, or null.</summary>
    public static Camera? main => allCameras.FirstOrDefault();

    /// <summary>The enabled cameras in drawing order (ascending depth, then enabling order).</summary>
    public static Camera[] allCameras
    {
        get
        {
            s_enabled.RemoveAll(c => IsMissing(c));
            return s_enabled.OrderBy(c => c._depth).ToArray();
        }
    }

    /// <summary>How many cameras are enabled.</summary>
    public static int allCamerasCount => allCameras.Length;

    private void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
        CameraRenderer.EnsureRegistered();
    }

    private void OnDisable() => s_enabled.Remove(this);

    /// <summary>Forgets every camera (engine reset).</summary>
    internal static void ForgetAll() => s_enabled.Clear();
}
