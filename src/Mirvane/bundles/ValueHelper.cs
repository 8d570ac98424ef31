namespace Mirvane.Bundles;

/// <summary>Small numeric helpers of the bundle manager.</summary>
public static class ValueHelper
{
    /// <summary>The smaller of two values; <paramref name="value1"/> when they are equal.</summary>
    public static float GetMinValue(float value1, float value2) => value2 < value1 ? value2 : value1;
}
