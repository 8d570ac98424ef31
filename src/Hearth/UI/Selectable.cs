using Hearth.Core;

namespace Hearth.UI;

/// <summary>
/// A control the pointer interacts with (button, slider): it tracks hover and press and tints its
/// <see cref="targetGraphic"/> for the state. A control that is not <see cref="interactable"/>
/// ignores the pointer.
/// </summary>
public class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    [SerializeField] private bool _interactable = true;
    [SerializeField] private Graphic? _targetGraphic;
    [SerializeField] private ColorBlock _colors = ColorBlock.defaultColorBlock;

    [NonSerialized] private bool _hovered;
    [NonSerialized] private bool _pressed;

    /// <summary>Whether the control reacts to the pointer.</summary>
    public bool interactable { get => _interactable; set { _interactable = value; ApplyTint(); } }

    /// <summary>The graphic tinted for the control's state (usually its background image).</summary>
    public Graphic? targetGraphic { get => _targetGraphic; set { ResetTint(); _targetGraphic = value; ApplyTint(); } }

    /// <summary>The state tints.</summary>
    public ColorBlock colors { get => _colors; set { _colors = value; ApplyTint(); } }

    /// <summary>True while the pointer is over the control.</summary>
    public bool isPointerInside => _hovered;

    /// <summary>True while a press that started on the control is held.</summary>
    public bool isPressed => _pressed;

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (EngineObject.IsMissing(_targetGraphic)) _targetGraphic = GetComponent<Graphic>();
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        ApplyTint();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _hovered = _pressed = false;
        ResetTint();
        base.OnDisable();
    }

    /// <summary>True when the control takes pointer input now.</summary>
    public virtual bool IsInteractable() => _interactable && IsActive();

    /// <inheritdoc />
    public virtual void OnPointerEnter(PointerEventData eventData) { _hovered = true; ApplyTint(); }

    /// <inheritdoc />
    public virtual void OnPointerExit(PointerEventData eventData) { _hovered = false; ApplyTint(); }

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable() || eventData.button != PointerEventData.InputButton.Left) return;
        _pressed = true;
        ApplyTint();
    }

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _pressed = false;
        ApplyTint();
    }

    private void ApplyTint()
    {
        if (EngineObject.IsMissing(_targetGraphic)) return;
        _targetGraphic!.StateTint = !_interactable ? _colors.disabledColor
            : _pressed ? _colors.pressedColor
            : _hovered ? _colors.highlightedColor
            : _colors.normalColor;
    }

    private void ResetTint()
    {
        if (!EngineObject.IsMissing(_targetGraphic)) _targetGraphic!.StateTint = Color.white;
    }
}
