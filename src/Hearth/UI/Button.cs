using Hearth.Core;

namespace Hearth.UI;

/// <summary>A push button: <see cref="onClick"/> fires when a left-button press and release both happen over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>The click event of a button.</summary>
    [Serializable]
    public class ButtonClickedEvent : UIEvent { }

    [SerializeField] private ButtonClickedEvent _onClick = new();

    /// <summary>Fired on each click; add listeners in code or author calls in the scene.</summary>
    public ButtonClickedEvent onClick { get => _onClick; set => _onClick = value ?? new(); }

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    /// <summary>Clicks the button from code (nothing happens when it is not interactable or not active).</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        _onClick.Invoke();
    }
}
