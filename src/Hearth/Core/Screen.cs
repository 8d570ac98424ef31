namespace Hearth.Core;

/// <summary>Size of the drawing surface in pixels, as the backend reports it each frame.</summary>
public static class Screen
{
    private static int s_width = 1280, s_height = 720;

    /// <summary>Width in pixels.</summary>
    public static int width => s_width;
    /// <summary>Height in pixels.</summary>
    public static int height => s_height;

    internal static void SetSize(int w, int h)
    {
        s_width = Math.Max(0, w);
        s_height = Math.Max(0, h);
    }

    internal static void Reset() => SetSize(1280, 720);
}
