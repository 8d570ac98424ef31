namespace HotUpdateScripts.Core;

/// <summary>One rock, star or hunter in the arena. Plain numbers rather than vectors: the interpreter runs them without host calls.</summary>
public sealed class Hazard
{
    /// <summary>Its kind.</summary>
    public HazardKind Kind;
    /// <summary>World position.</summary>
    public float X, Y;
    /// <summary>World units per second.</summary>
    public float VX, VY;
    /// <summary>Collision radius in world units.</summary>
    public float Radius;
    /// <summary>Bolts it still takes.</summary>
    public int Hits;
    /// <summary>Seconds since it appeared.</summary>
    public float Age;
    /// <summary>Turn in degrees a second, for the view.</summary>
    public float Spin;
    /// <summary>What shows it (set by the view layer).</summary>
    public object? View;
}
