namespace HotUpdateScripts.Core;

/// <summary>What the arena tells its view layer as things happen.</summary>
public interface IArenaListener
{
    /// <summary>A hazard entered at the top.</summary>
    void HazardSpawned(Hazard hazard);
    /// <summary>A hazard left: shot (<paramref name="destroyed"/>), caught, crashed into the ship, or fell out.</summary>
    void HazardRemoved(Hazard hazard, bool destroyed);
    /// <summary>A bolt hit a hazard that survives it.</summary>
    void HazardDamaged(Hazard hazard);
    /// <summary>The ship fired.</summary>
    void BoltFired(Bolt bolt);
    /// <summary>A bolt hit something or left the top.</summary>
    void BoltRemoved(Bolt bolt);
    /// <summary>The ship lost a life.</summary>
    void ShipHit();
    /// <summary>Points were scored; <paramref name="score"/> is the new total.</summary>
    void Scored(int score);
    /// <summary>The level went up.</summary>
    void LevelReached(int level);
    /// <summary>No lives are left.</summary>
    void GameOver();
}
