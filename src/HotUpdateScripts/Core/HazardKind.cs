namespace HotUpdateScripts.Core;

/// <summary>What falls into the arena.</summary>
public enum HazardKind
{
    /// <summary>A rock: dodge it or shoot it.</summary>
    Rock,
    /// <summary>A star: catch it for points.</summary>
    Star,
    /// <summary>A hunter (version 2): weaves toward the ship and takes two hits.</summary>
    Hunter,
}
