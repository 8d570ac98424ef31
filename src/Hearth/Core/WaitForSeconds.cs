namespace Hearth.Core;

/// <summary>Yielded by a routine: resume once this much scaled time (<see cref="Time.time"/>) has passed.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    /// <summary>Waits <paramref name="seconds"/> of scaled time.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>The wait in seconds.</summary>
    public float Seconds { get; }
}
