using Hearth.Assets;
using Hearth.Core;

namespace Hearth.UI;

/// <summary>Draws a sprite, or a plain coloured rectangle when it has none, stretched over its rectangle.</summary>
public class Image : Graphic
{
    [SerializeField] private Sprite? _sprite;
    [SerializeField] private bool _preserveAspect;

    /// <summary>The sprite drawn; null draws a filled rectangle of <see cref="Graphic.color"/>.</summary>
    public Sprite? sprite { get => _sprite; set => _sprite = value; }

    /// <summary>Keep the sprite's aspect ratio, fitting it inside the rectangle and centring it.</summary>
    public bool preserveAspect { get => _preserveAspect; set => _preserveAspect = value; }

    /// <inheritdoc />
    protected internal override void Paint(IUIPainter painter, Rect rect, float scale)
    {
        var color = DrawColor;
        if (color.a <= 0f || rect.width <= 0f || rect.height <= 0f) return;
        var sprite = _sprite;
        if (EngineObject.IsMissing(sprite) || EngineObject.IsMissing(sprite!.texture))
        {
            painter.FillRect(rect, color);
            return;
        }
        var source = sprite.rect;
        var destination = rect;
        if (_preserveAspect && source.width > 0f && source.height > 0f)
        {
            float fit = MathF.Min(rect.width / source.width, rect.height / source.height);
            float w = source.width * fit, h = source.height * fit;
            destination = new Rect(rect.x + (rect.width - w) / 2f, rect.y + (rect.height - h) / 2f, w, h);
        }
        painter.DrawTexture(sprite.texture, source, destination, color);
    }
}
