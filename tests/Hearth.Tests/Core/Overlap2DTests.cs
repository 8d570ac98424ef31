using Hearth.Core;

namespace Hearth.Tests.Core;

public sealed class Overlap2DTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 2f, 0f, 1f, true)]    // touching at one point
    [InlineData(0f, 0f, 1f, 2.01f, 0f, 1f, false)]
    [InlineData(0f, 0f, 3f, 0.5f, 0.5f, 0.1f, true)] // one inside the other
    [InlineData(0f, 0f, -1f, 0f, 0f, 1f, false)]   // a negative radius never overlaps
    public void Circles(float ax, float ay, float ra, float bx, float by, float rb, bool expected) =>
        Assert.Equal(expected, Overlap2D.Circles(new Vector2(ax, ay), ra, new Vector2(bx, by), rb));

    [Theory]
    [InlineData(5f, 5f, 1f, true)]     // centre inside
    [InlineData(-1f, 5f, 1f, true)]    // touching the left edge
    [InlineData(-0.8f, -0.8f, 1f, false)] // near the corner but outside its radius (0.8·√2 > 1)
    [InlineData(-0.7f, -0.7f, 1f, true)]
    [InlineData(15f, 5f, 4f, false)]
    public void Circle_against_rectangle(float cx, float cy, float r, bool expected) =>
        Assert.Equal(expected, Overlap2D.CircleRect(new Vector2(cx, cy), r, new Rect(0f, 0f, 10f, 10f)));

    [Theory]
    [InlineData(10f, 0f, 5f, 5f, true)]  // sharing an edge
    [InlineData(10.1f, 0f, 5f, 5f, false)]
    [InlineData(2f, 2f, 1f, 1f, true)]   // inside
    [InlineData(2f, 2f, -1f, 1f, false)] // negative size
    public void Rectangles(float x, float y, float w, float h, bool expected) =>
        Assert.Equal(expected, Overlap2D.Rects(new Rect(0f, 0f, 10f, 10f), new Rect(x, y, w, h)));
}
