namespace HotUpdateScripts;

/// <summary>
/// Which build of the game this package is. The shipped package is version 1; the published
/// update is the same project built with GAME_V2 (hunters, a heart-and-panel HUD).
/// </summary>
public static class GameVersion
{
#if GAME_V2
    /// <summary>The game's version.</summary>
    public const int Number = 2;
#else
    /// <summary>The game's version.</summary>
    public const int Number = 1;
#endif

    /// <summary>Whether hunters (the second kind of enemy) take part.</summary>
    public static bool HasHunters => Number >= 2;
}
