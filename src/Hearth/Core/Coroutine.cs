namespace Hearth.Core;

/// <summary>
/// Handle of a running routine. Stop it through the behaviour that started it; yield it from another
/// routine to wait until it has finished.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(Routine routine) => Routine = routine;

    internal Routine Routine { get; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsFinished => Routine.Finished;
}
