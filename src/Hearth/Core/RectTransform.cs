namespace Hearth.Core;

/// <summary>
/// A transform laid out as a rectangle inside its parent's rectangle. Anchors are fractions of the
/// parent rectangle measured from its bottom-left corner (y up), as authored; the pivot is a
/// fraction of this rectangle; <see cref="anchoredPosition"/> moves the pivot away from the anchor
/// point and <see cref="sizeDelta"/> is the size beyond the anchors' span.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    /// <summary>
    /// Gives the rectangle (screen pixels, y down) in which a topmost rectangle transform is laid
    /// out. The UI layer sets it so that a canvas supplies its own rectangle; unset, the screen is used.
    /// </summary>
    public static Func<RectTransform, Rect>? RootRectResolver { get; set; }

    /// <summary>Created by the engine with a scene object that needs a rectangle.</summary>
    protected internal RectTransform() { }

    /// <summary>Lower-left anchor as fractions of the parent rectangle.</summary>
    public Vector2 anchorMin { get { ThrowIfDestroyed(); return _anchorMin; } set { ThrowIfDestroyed(); _anchorMin = value; } }
    /// <summary>Upper-right anchor as fractions of the parent rectangle.</summary>
    public Vector2 anchorMax { get { ThrowIfDestroyed(); return _anchorMax; } set { ThrowIfDestroyed(); _anchorMax = value; } }
    /// <summary>Pivot as fractions of this rectangle (0,0 = bottom-left).</summary>
    public Vector2 pivot { get { ThrowIfDestroyed(); return _pivot; } set { ThrowIfDestroyed(); _pivot = value; } }
    /// <summary>Offset of the pivot from the anchor point, in parent units (y up).</summary>
    public Vector2 anchoredPosition { get { ThrowIfDestroyed(); return _anchoredPosition; } set { ThrowIfDestroyed(); _anchoredPosition = value; } }
    /// <summary>Size beyond the distance between the anchors.</summary>
    public Vector2 sizeDelta { get { ThrowIfDestroyed(); return _sizeDelta; } set { ThrowIfDestroyed(); _sizeDelta = value; } }

    /// <summary>Sets the size along one axis, keeping the anchors (0 = horizontal, 1 = vertical).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect().size;
        var sd = sizeDelta;
        if (axis == 0) sd.x = size - (anchorMax.x - anchorMin.x) * parentSize.x;
        else sd.y = size - (anchorMax.y - anchorMin.y) * parentSize.y;
        sizeDelta = sd;
    }

    /// <summary>
    /// This rectangle in screen pixels (y down), laid out inside <paramref name="parentRect"/>
    /// (screen pixels, y down). The local scale scales the rectangle about its pivot.
    /// </summary>
    public Rect ComputeRect(Rect parentRect)
    {
        ThrowIfDestroyed();
        float w = (_anchorMax.x - _anchorMin.x) * parentRect.width + _sizeDelta.x;
        float h = (_anchorMax.y - _anchorMin.y) * parentRect.height + _sizeDelta.y;
        float pivotX = parentRect.x + Lerp(_anchorMin.x, _anchorMax.x, _pivot.x) * parentRect.width + _anchoredPosition.x;
        // Authored fractions count from the bottom; screen y counts from the top.
        float pivotY = parentRect.yMax - Lerp(_anchorMin.y, _anchorMax.y, _pivot.y) * parentRect.height - _anchoredPosition.y;
        var scale = localScale;
        w *= scale.x;
        h *= scale.y;
        return new Rect(pivotX - _pivot.x * w, pivotY - (1f - _pivot.y) * h, w, h);
    }

    /// <summary>
    /// This rectangle in screen pixels (y down), laid out through the rectangle transforms above it;
    /// the topmost one is laid out in <see cref="RootRectResolver"/>'s rectangle.
    /// </summary>
    public Rect GetScreenRect() => ComputeRect(ParentRect());

    private Rect ParentRect()
    {
        if (_parent is RectTransform parentRect) return parentRect.GetScreenRect();
        var resolver = RootRectResolver;
        return resolver != null ? resolver(this) : new Rect(0f, 0f, Screen.width, Screen.height);
    }

    /// <summary>The rectangle relative to the pivot (x, y of its bottom-left corner), in parent units.</summary>
    public Rect rect
    {
        get
        {
            var r = GetScreenRect();
            var scale = localScale;
            float w = scale.x == 0f ? 0f : r.width / scale.x, h = scale.y == 0f ? 0f : r.height / scale.y;
            return new Rect(-_pivot.x * w, -_pivot.y * h, w, h);
        }
    }

    /// <summary>Width of the laid-out rectangle.</summary>
    public float width => rect.width;
    /// <summary>Height of the laid-out rectangle.</summary>
    public float height => rect.height;

    internal override void CopyPlacementFrom(Transform source)
    {
        base.CopyPlacementFrom(source);
        if (source is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition;
            _sizeDelta = r._sizeDelta;
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
