using Hearth.Core;

namespace Hearth.UI;

/// <summary>The tints a control puts on its target graphic in each state.</summary>
[Serializable]
public struct ColorBlock
{
    /// <summary>At rest.</summary>
    public Color normalColor;
    /// <summary>With the pointer over it.</summary>
    public Color highlightedColor;
    /// <summary>While pressed.</summary>
    public Color pressedColor;
    /// <summary>When not interactable.</summary>
    public Color disabledColor;

    /// <summary>White at rest, slightly darker when hovered, darker when pressed, half-transparent grey when disabled.</summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.92f, 0.92f, 0.92f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}
