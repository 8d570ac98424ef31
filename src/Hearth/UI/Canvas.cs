using Hearth.Core;

namespace Hearth.UI;

/// <summary>
/// The root of a UI: drawn over the screen after the cameras, covering the whole screen. Its
/// rectangle is the screen divided by <see cref="scaleFactor"/>, so children are laid out in canvas
/// units. Canvases are drawn in ascending <see cref="sortingOrder"/>; a higher one is on top and
/// gets the pointer first.
/// </summary>
public class Canvas : UIBehaviour
{
    private static readonly List<Canvas> s_enabled = new();

    [SerializeField] private int _sortingOrder;
    [SerializeField] private float _scaleFactor = 1f;

    static Canvas()
    {
        RectTransform.RootRectResolver = RootRect;
    }

    /// <summary>Draw order among canvases; higher is drawn later, on top.</summary>
    public int sortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>
    /// Canvas units to screen pixels. A <see cref="CanvasScaler"/> on the same object decides it from
    /// the screen size; otherwise the value set here (1 by default) is used.
    /// </summary>
    public float scaleFactor
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            float s = scaler != null && scaler.isActiveAndEnabled ? scaler.ComputeScaleFactor(Screen.width, Screen.height) : _scaleFactor;
            return float.IsFinite(s) && s > 0f ? s : 1f;
        }
        set => _scaleFactor = value;
    }

    /// <summary>True when no canvas lies above this one in the hierarchy.</summary>
    public bool isRootCanvas => transform.parent == null || transform.parent.GetComponentInParent<Canvas>() == null;

    /// <summary>The enabled canvases in drawing order (ascending sorting order, then enabling order).</summary>
    public static IReadOnlyList<Canvas> EnabledCanvases
    {
        get
        {
            s_enabled.RemoveAll(c => EngineObject.IsMissing(c));
            return s_enabled.OrderBy(c => c._sortingOrder).ToList();
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        DriveRect();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
        UIModule.EnsureRegistered();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        s_enabled.Remove(this);
        base.OnDisable();
    }

    /// <summary>Forgets every canvas (engine reset).</summary>
    internal static void ForgetAll() => s_enabled.Clear();

    /// <summary>Pins the canvas's own rectangle to fill its root rectangle, as a canvas always does.</summary>
    internal void DriveRect()
    {
        if (transform is not RectTransform rt) return;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.localScale = Vector3.one;
    }

    /// <summary>The screen in canvas units, for a topmost rectangle transform under a canvas; the screen in pixels otherwise.</summary>
    private static Rect RootRect(RectTransform rt)
    {
        var canvas = rt.GetComponentInParent<Canvas>();
        if (canvas == null) return new Rect(0f, 0f, Screen.width, Screen.height);
        float s = canvas.scaleFactor;
        return new Rect(0f, 0f, Screen.width / s, Screen.height / s);
    }

    /// <summary>Maps a rectangle in this canvas's units to screen pixels.</summary>
    public Rect CanvasToScreen(Rect r)
    {
        float s = scaleFactor;
        return new Rect(r.x * s, r.y * s, r.width * s, r.height * s);
    }
}
