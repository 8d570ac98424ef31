namespace HotUpdateScripts.Core;

/// <summary>
/// Flies the ship by itself for the title screen's attract mode: it slides away from what is about
/// to hit it, goes for stars, and otherwise lines up under the nearest rock and fires.
/// </summary>
public sealed class Autopilot
{
    private readonly ArenaInput _input = new();

    /// <summary>The input for this frame (the same object every time, filled anew).</summary>
    public ArenaInput Decide(Arena arena)
    {
        float shipX = arena.ShipX, shipY = arena.ShipY;
        Hazard? threat = null, star = null, prey = null;
        float threatY = float.MaxValue, starD = float.MaxValue, preyY = float.MaxValue;
        var hazards = arena.Hazards.Items;
        int count = arena.Hazards.Count;
        for (int i = 0; i < count; i++)
        {
            var hazard = hazards[i];
            float dx = hazard.X - shipX, dy = hazard.Y - shipY;
            if (hazard.Kind == HazardKind.Star)
            {
                float d = dx * dx + dy * dy;
                if (d < starD) { starD = d; star = hazard; }
                continue;
            }
            // Something falling close above, within reach of the ship, is a threat.
            float reach = hazard.Radius + Arena.ShipRadius + 0.35f;
            if (dy > -0.3f && dy < 2.2f && dx < reach && dx > -reach && dy < threatY) { threatY = dy; threat = hazard; }
            if (dy > 0f && dy < preyY) { preyY = dy; prey = hazard; }
        }

        var input = _input;
        input.Clear();
        input.Fire = true;
        if (threat != null)
        {
            // Dodge to the side with more room.
            float away = threat.X >= shipX ? -1f : 1f;
            float landing = shipX + away * 1.2f;
            if (landing < -Arena.HalfWidth + 0.5f || landing > Arena.HalfWidth - 0.5f) away = -away;
            input.MoveX = away;
            input.MoveY = -0.3f;
        }
        else if (star != null && starD < 9f)
        {
            input.HasTarget = true;
            input.TargetX = star.X;
            input.TargetY = star.Y < -0.6f ? star.Y : -0.6f;
        }
        else if (prey != null)
        {
            input.HasTarget = true;
            input.TargetX = prey.X;
            input.TargetY = -2.6f;
        }
        return input;
    }
}
