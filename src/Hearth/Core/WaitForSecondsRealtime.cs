namespace Hearth.Core;

/// <summary>
/// Yielded by a routine: resume once this much real time (<see cref="Time.realtimeSinceStartup"/>)
/// has passed, whatever the time scale.
/// </summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    /// <summary>Waits <paramref name="seconds"/> of real time.</summary>
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    /// <summary>The wait in seconds.</summary>
    public float Seconds { get; }
}
