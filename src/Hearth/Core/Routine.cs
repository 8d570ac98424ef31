using System.Collections;

namespace Hearth.Core;

/// <summary>
/// One running routine: a stack of iterators (the started one at the bottom, nested ones above it)
/// and what the top one waits for.
/// </summary>
internal sealed class Routine
{
    internal enum WaitKind { None, NextFrame, ScaledTime, RealTime, EndOfFrame, OtherRoutine, Operation }

    internal readonly Behaviour Owner;
    internal readonly IEnumerator Root;
    internal readonly string? MethodName;
    internal readonly Stack<IEnumerator> Frames = new();
    internal readonly Coroutine Handle;
    internal bool Finished;

    internal WaitKind Wait;
    internal int WaitFrame;
    internal double WaitUntil;
    internal Routine? WaitRoutine;
    internal AsyncOperation? WaitOperation;

    internal Routine(Behaviour owner, IEnumerator root, string? methodName)
    {
        Owner = owner;
        Root = root;
        MethodName = methodName;
        Frames.Push(root);
        Handle = new Coroutine(this);
    }

    /// <summary>True when what the routine waits for has happened.</summary>
    internal bool IsReady(int frame, double scaledTime, double realTime) => Wait switch
    {
        WaitKind.None => true,
        WaitKind.NextFrame => frame > WaitFrame,
        // A timed wait lasts into a later frame even when it is already over (a zero wait).
        WaitKind.ScaledTime => frame > WaitFrame && scaledTime >= WaitUntil,
        WaitKind.RealTime => frame > WaitFrame && realTime >= WaitUntil,
        WaitKind.OtherRoutine => WaitRoutine!.Finished,
        WaitKind.Operation => WaitOperation!.isDone,
        _ => false,
    };
}
