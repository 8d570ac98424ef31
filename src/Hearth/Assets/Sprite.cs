using Hearth.Core;

namespace Hearth.Assets;

/// <summary>A rectangle of a texture drawn as an image, with a pivot and a pixels-per-unit scale.</summary>
public class Sprite : EngineObject
{
    private readonly Texture2D _texture;
    private readonly Rect _rect;
    private readonly Vector2 _pivot;
    private readonly float _pixelsPerUnit;

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        _texture = texture;
        _rect = rect;
        _pivot = pivot;
        _pixelsPerUnit = pixelsPerUnit;
        name = texture.name;
    }

    /// <summary>
    /// Creates a sprite over <paramref name="rect"/> of <paramref name="texture"/> (in pixels; the
    /// rectangle must lie inside the texture). <paramref name="pivot"/> is relative to the rectangle,
    /// (0.5, 0.5) being its centre; <paramref name="pixelsPerUnit"/> must be positive.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        if (EngineObject.IsMissing(texture)) throw new ArgumentNullException(nameof(texture), "A sprite needs a live texture.");
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be a positive number.");
        if (!(rect.width >= 0 && rect.height >= 0 && rect.x >= 0 && rect.y >= 0
              && rect.xMax <= texture.width && rect.yMax <= texture.height))
            throw new ArgumentException($"The sprite rectangle {rect} lies outside the {texture.width}x{texture.height} texture.", nameof(rect));
        return new Sprite(texture, rect, pivot, pixelsPerUnit);
    }

    /// <summary>The texture the sprite shows part of.</summary>
    public Texture2D texture { get { ThrowIfDestroyed(); return _texture; } }

    /// <summary>The rectangle of the texture, in pixels.</summary>
    public Rect rect { get { ThrowIfDestroyed(); return _rect; } }

    /// <summary>The pivot relative to the rectangle, (0, 0) to (1, 1).</summary>
    public Vector2 pivot { get { ThrowIfDestroyed(); return _pivot; } }

    /// <summary>How many texture pixels make one world unit.</summary>
    public float pixelsPerUnit { get { ThrowIfDestroyed(); return _pixelsPerUnit; } }
}
