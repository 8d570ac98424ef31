/*
 * Checks the quaternion and vector arithmetic on plain values, with no scene, frames or shared
 * engine state. Rotations are compared by the angle or distance between results, because rounding
 * shifts the components and several sets of Euler angles can describe one rotation. Vector
 * comparisons mostly use the engine's own tolerant equality, whose limits are tested as well.
 */
using Hearth.Core;

namespace Hearth.Tests.Core;

public sealed class MathTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(0f, 0f, 60f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 200f, 100f)]
    [InlineData(80f, 130f, 270f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        // The angles read back may differ from the ones put in, so the rotation is rebuilt from
        // them and the two quaternions are compared, within 0.05 degrees.
        var back = Quaternion.Euler(q.eulerAngles);
        Assert.True(Quaternion.Angle(q, back) < 0.05f, $"{q.eulerAngles} vs ({x}, {y}, {z})");
        Assert.Equal(1f, MathF.Sqrt(Quaternion.Dot(q, q)), 4);
    }

    [Theory]
    // rotation, point, expected: z turns x into y, y turns z into x, x turns y into z
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f)]
    public void Rotating_a_point_follows_the_left_handed_axes(float rx, float ry, float rz, float px, float py, float pz, float ex, float ey, float ez)
    {
        var rotated = Quaternion.Euler(rx, ry, rz) * new Vector3(px, py, pz);
        Assert.True(Vector3.Distance(rotated, new Vector3(ex, ey, ez)) < 1e-5f, rotated.ToString());
    }

    [Fact]
    public void Composed_rotations_and_angles_agree()
    {
        var a = Quaternion.Euler(0, 30, 0);
        var b = Quaternion.Euler(0, 60, 0);
        // Turns about the same axis add up: 30 + 60 = 90 degrees from identity, while the two
        // differ by 60 - 30 = 30.
        Assert.Equal(90f, Quaternion.Angle(Quaternion.identity, a * b), 3);
        Assert.Equal(30f, Quaternion.Angle(a, b), 3);
        Assert.True(Quaternion.Inverse(a) * a == Quaternion.identity);
    }

    [Fact]
    public void Vector_operations_and_engine_equality()
    {
        var v = new Vector3(3, 4, 0);
        Assert.Equal(5f, v.magnitude);
        Assert.Equal(25f, v.sqrMagnitude);
        Assert.True(v.normalized == new Vector3(0.6f, 0.8f, 0));
        // A zero vector has no direction; it must stay zero instead of becoming NaN through a
        // division by its length.
        Assert.True(Vector3.zero.normalized == Vector3.zero);
        Assert.True(Vector3.Cross(Vector3.right, Vector3.up) == Vector3.forward);
        Assert.Equal(11f, Vector3.Dot(new Vector3(1, 2, 3), new Vector3(3, 1, 2)));
        Assert.True(2f * v / 2f - v == Vector3.zero);
        Assert.True(-v + v == Vector3.zero);

        // Equality tolerates a squared difference below 1e-10 and no more.
        Assert.True(new Vector3(1, 1, 1) == new Vector3(1 + 5e-6f, 1, 1));
        // 2e-5 squared is 4e-10, above the limit; the 5e-6 of the line before squares to 2.5e-11,
        // below it.
        Assert.False(new Vector3(1, 1, 1) == new Vector3(1 + 2e-5f, 1, 1));
        Assert.True(new Vector2(1, 1) == new Vector2(1 + 5e-6f, 1));

        // Both conversions are implicit: widening fills z with 0, and narrowing drops it.
        Vector3 widened = new Vector2(1, 2);
        Vector2 narrowed = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 0), widened);
        Assert.Equal(new Vector2(1, 2), narrowed);
        Assert.Equal(5f, Vector2.Distance(new Vector2(0, 0), new Vector2(3, 4)));
    }
}
