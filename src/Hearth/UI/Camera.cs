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
