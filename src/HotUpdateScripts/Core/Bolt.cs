namespace HotUpdateScripts.Core;

/// <summary>A shot fired by the ship.</summary>
public sealed class Bolt
{
    /// <summary>World position.</summary>
    public float X, Y;
    /// <summary>What shows it (set by the view layer).</summary>
    public object? View;
}
