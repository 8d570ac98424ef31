using Hearth.Core;

namespace Hearth.UI;

/// <summary>A mouse pointer event: where it is, where it was pressed, and what it is over.</summary>
public class PointerEventData : BaseEventData
{
    /// <summary>The mouse buttons.</summary>
    public enum InputButton
    {
        /// <summary>The primary button.</summary>
        Left = 0,
        /// <summary>The secondary button.</summary>
        Right = 1,
        /// <summary>The wheel button.</summary>
        Middle = 2,
    }

    /// <summary>Pointer position in screen pixels, from the top-left corner.</summary>
    public Vector2 position { get; set; }

    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 delta { get; set; }

    /// <summary>Where the button went down, in screen pixels.</summary>
    public Vector2 pressPosition { get; set; }

    /// <summary>The button of this event.</summary>
    public InputButton button { get; set; }

    /// <summary>The object that received the press (null when the press hit nothing).</summary>
    public SceneObject? pointerPress { get; set; }

    /// <summary>The object the pointer is over.</summary>
    public SceneObject? pointerEnter { get; set; }

    /// <summary>True while a button is held after a press.</summary>
    public bool eligibleForClick { get; set; }

    /// <summary>How many clicks in a row this one is (1 for a single click).</summary>
    public int clickCount { get; set; }
}
