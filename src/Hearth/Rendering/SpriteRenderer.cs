using Hearth.Assets;
using Hearth.Core;

namespace Hearth.Rendering;

/// <summary>
/// Draws a sprite in the world at its transform: position, the turn about the z axis and the x/y
/// scale, tinted by <see cref="color"/>. The sprite's pivot sits at the transform's position; one
/// world unit is <see cref="Sprite.pixelsPerUnit"/> texture pixels. Sprites are drawn after the
/// cameras have cleared the frame and before the UI, in ascending <see cref="sortingOrder"/> (then in
/// the order they were enabled), through the view of <see cref="UI.Camera.main"/>.
/// </summary>
public class SpriteRenderer : Behaviour
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private Color _color = Color.white;
    [SerializeField] private int _sortingOrder;

    /// <summary>The sprite drawn, or null to draw nothing.</summary>
    public Sprite? sprite { get => _sprite; set => _sprite = value; }

    /// <summary>The tint multiplied into the sprite's pixels (alpha included).</summary>
    public Color color { get => _color; set => _color = value; }

    /// <summary>Drawing order among sprites: higher draws later, over lower ones.</summary>
    public int sortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>The sprite's size in world units at the transform's scale (zero without a sprite).</summary>
    public Vector2 size
    {
        get
        {
            if (EngineObject.IsMissing(_sprite)) return Vector2.zero;
            var scale = transform.lossyScale;
            float ppu = _sprite!.pixelsPerUnit;
            return new Vector2(_sprite.rect.width / ppu * MathF.Abs(scale.x), _sprite.rect.height / ppu * MathF.Abs(scale.y));
        }
    }

    private void OnEnable() => SpriteDrawer.Add(this);

    private void OnDisable() => SpriteDrawer.Remove(this);
}
