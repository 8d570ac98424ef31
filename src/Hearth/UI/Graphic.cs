using Hearth.Core;

namespace Hearth.UI;

/// <summary>A UI element that draws inside its rectangle transform: an image or a text.</summary>
public abstract class Graphic : UIBehaviour
{
    [SerializeField] private Color _color = Color.white;
    [SerializeField] private bool _raycastTarget = true;

    /// <summary>The element's colour (a tint for images, the ink for texts).</summary>
    public Color color { get => _color; set => _color = value; }

    /// <summary>Whether the pointer can hit this element; set false for decorations that must not swallow clicks.</summary>
    public bool raycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>The tint a selectable control puts over this element for its current state (hover, pressed, disabled).</summary>
    internal Color StateTint { get; set; } = Color.white;

    /// <summary>The colour drawn this frame: <see cref="color"/> times the state tint.</summary>
    protected Color DrawColor => _color * StateTint;

    /// <summary>The canvas the element is drawn on (the nearest one among its ancestors).</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>
    /// Draws the element into <paramref name="rect"/> (screen pixels). <paramref name="scale"/> is
    /// the canvas scale factor, by which sizes authored in canvas units (such as font sizes) grow.
    /// </summary>
    protected internal abstract void Paint(IUIPainter painter, Rect rect, float scale);
}
