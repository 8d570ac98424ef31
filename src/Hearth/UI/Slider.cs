using Hearth.Core;

namespace Hearth.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill rectangle that
/// grows with it (a progress bar), optionally with a handle. Dragging over it with the mouse sets the
/// value when it is interactable. <see cref="onValueChanged"/> fires when the value changes.
/// </summary>
public class Slider : Selectable, IDragHandler
{
    /// <summary>The value-changed event of a slider.</summary>
    [Serializable]
    public class SliderEvent : UIEvent<float> { }

    /// <summary>The direction in which the fill grows.</summary>
    public enum Direction
    {
        /// <summary>From the left edge to the right.</summary>
        LeftToRight = 0,
        /// <summary>From the right edge to the left.</summary>
        RightToLeft = 1,
        /// <summary>From the bottom edge up.</summary>
        BottomToTop = 2,
        /// <summary>From the top edge down.</summary>
        TopToBottom = 3,
    }

    [SerializeField] private RectTransform? _fillRect;
    [SerializeField] private RectTransform? _handleRect;
    [SerializeField] private Direction _direction = Direction.LeftToRight;
    [SerializeField] private float _minValue;
    [SerializeField] private float _maxValue = 1f;
    [SerializeField] private bool _wholeNumbers;
    [SerializeField] private float _value;
    [SerializeField] private SliderEvent _onValueChanged = new();

    /// <summary>The rectangle stretched to show the value; its anchors are driven by the slider.</summary>
    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }

    /// <summary>The rectangle placed at the value; its anchors are driven by the slider.</summary>
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    /// <summary>The direction in which the fill grows.</summary>
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>The value at an empty fill.</summary>
    public float minValue { get => _minValue; set { _minValue = value; Set(_value, true); } }

    /// <summary>The value at a full fill.</summary>
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); } }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    /// <summary>Fired with the new value when it changes.</summary>
    public SliderEvent onValueChanged { get => _onValueChanged; set => _onValueChanged = value ?? new(); }

    /// <summary>
    /// The value, clamped to the range (and rounded with <see cref="wholeNumbers"/>). A value that is
    /// not a number is taken as <see cref="minValue"/>, so that a bad progress figure cannot break the bar.
    /// </summary>
    public float value { get => Clamp(_value); set => Set(value, true); }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float normalizedValue
    {
        get
        {
            float range = _maxValue - _minValue;
            return range == 0f || !float.IsFinite(range) ? 0f : Math.Clamp((value - _minValue) / range, 0f, 1f);
        }
        set => this.value = _minValue + (_maxValue - _minValue) * (float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Sets the value without firing <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float input) => Set(input, false);

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        _value = Clamp(_value);
        UpdateVisuals();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void Set(float input, bool notify)
    {
        float next = Clamp(input);
        float previous = _value;
        _value = next;
        UpdateVisuals();
        if (notify && !previous.Equals(next)) _onValueChanged.Invoke(next);
    }

    private float Clamp(float input)
    {
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        if (float.IsNaN(input)) input = _minValue;
        float v = Math.Clamp(input, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;
    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;

    /// <summary>Places the fill and handle for the current value.</summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = Axis;
        if (!EngineObject.IsMissing(_fillRect))
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            if (Reversed) Set(ref min, axis, 1f - n);
            else Set(ref max, axis, n);
            _fillRect!.anchorMin = min;
            _fillRect.anchorMax = max;
        }
        if (!EngineObject.IsMissing(_handleRect))
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            float at = Reversed ? 1f - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            _handleRect!.anchorMin = min;
            _handleRect.anchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.x = value;
        else v.y = value;
    }

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (IsInteractable() && eventData.button == PointerEventData.InputButton.Left) SetFromPointer(eventData.position);
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable() && eventData.button == PointerEventData.InputButton.Left) SetFromPointer(eventData.position);
    }

    /// <summary>Sets the value from a pointer position in screen pixels, over the area the fill spans.</summary>
    private void SetFromPointer(Vector2 screenPoint)
    {
        var area = FillArea();
        if (area == null) return;
        var r = area.Value;
        float t = Axis == 0
            ? (r.width <= 0f ? 0f : (screenPoint.x - r.x) / r.width)
            // Screen y grows downwards; the slider's value grows upwards.
            : (r.height <= 0f ? 0f : (r.yMax - screenPoint.y) / r.height);
        if (Reversed) t = 1f - t;
        normalizedValue = Math.Clamp(t, 0f, 1f);
    }

    private Rect? FillArea()
    {
        var container = (!EngineObject.IsMissing(_fillRect) ? _fillRect!.parent : null) as RectTransform ?? rectTransform;
        if (container == null) return null;
        var canvas = GetComponentInParent<Canvas>();
        var r = container.GetScreenRect();
        return canvas != null ? canvas.CanvasToScreen(r) : r;
    }
}
