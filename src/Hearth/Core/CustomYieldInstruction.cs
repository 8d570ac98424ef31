using System.Collections;

namespace Hearth.Core;

/// <summary>
/// A wait defined by a condition: a routine that yields it resumes in the first frame in which
/// <see cref="keepWaiting"/> is false (checked once per frame, first at the yield itself).
/// </summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    /// <summary>True while the routine must keep waiting.</summary>
    public abstract bool keepWaiting { get; }

    /// <summary>Always null: the wait has no current value.</summary>
    public object? Current => null;

    /// <summary>Reports whether to keep waiting.</summary>
    public bool MoveNext() => keepWaiting;

    /// <summary>Nothing to reset.</summary>
    public virtual void Reset() { }
}
