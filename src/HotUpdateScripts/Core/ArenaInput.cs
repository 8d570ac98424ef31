namespace HotUpdateScripts.Core;

/// <summary>What the pilot (a player or the autopilot) asks of the ship for one frame.</summary>
public sealed class ArenaInput
{
    /// <summary>Steering, each axis -1..1.</summary>
    public float MoveX, MoveY;
    /// <summary>When set, the ship flies toward (<see cref="TargetX"/>, <see cref="TargetY"/>) instead of steering.</summary>
    public bool HasTarget;
    /// <summary>The point to fly toward.</summary>
    public float TargetX, TargetY;
    /// <summary>Fire while held.</summary>
    public bool Fire;

    /// <summary>Nothing asked.</summary>
    public void Clear()
    {
        MoveX = MoveY = TargetX = TargetY = 0f;
        HasTarget = Fire = false;
    }
}
