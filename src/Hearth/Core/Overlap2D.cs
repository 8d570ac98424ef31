namespace Hearth.Core;

/// <summary>
/// Overlap tests between simple 2D shapes, for games that need "does this touch that" without a
/// physics engine. Shapes that only touch at their edges overlap; shapes with a negative radius or
/// size never do.
/// </summary>
public static class Overlap2D
{
    /// <summary>True when the circles around <paramref name="a"/> and <paramref name="b"/> overlap.</summary>
    public static bool Circles(Vector2 a, float radiusA, Vector2 b, float radiusB)
    {
        if (radiusA < 0f || radiusB < 0f) return false;
        float dx = a.x - b.x, dy = a.y - b.y, reach = radiusA + radiusB;
        return dx * dx + dy * dy <= reach * reach;
    }

    /// <summary>True when the circle overlaps the axis-aligned rectangle.</summary>
    public static bool CircleRect(Vector2 center, float radius, Rect rect)
    {
        if (radius < 0f || rect.width < 0f || rect.height < 0f) return false;
        // The rectangle's point nearest to the centre decides.
        float nx = Math.Clamp(center.x, rect.x, rect.xMax), ny = Math.Clamp(center.y, rect.y, rect.yMax);
        float dx = center.x - nx, dy = center.y - ny;
        return dx * dx + dy * dy <= radius * radius;
    }

    /// <summary>True when the two axis-aligned rectangles overlap.</summary>
    public static bool Rects(Rect a, Rect b)
    {
        if (a.width < 0f || a.height < 0f || b.width < 0f || b.height < 0f) return false;
        return a.x <= b.xMax && b.x <= a.xMax && a.y <= b.yMax && b.y <= a.yMax;
    }

    /// <summary>True when the point lies in the circle (on its edge included).</summary>
    public static bool PointInCircle(Vector2 point, Vector2 center, float radius) => Circles(point, 0f, center, radius);
}
