using Corrin.Types;

namespace Corrin.Transform;

internal enum ClauseKind : byte { Catch, Filter, Finally, Fault }

/// <summary>A protected region of a translated body, in internal instruction indices.</summary>
internal sealed class ExceptionClause
{
    public ClauseKind Kind;
    public int TryStart, TryEnd, HandlerStart, HandlerEnd, FilterStart;
    public CorrinType? CatchType;
    /// <summary>Frame slot where the handler keeps the caught exception (for rethrow).</summary>
    public int ExceptionSlot;
    /// <summary>Eval slot 0 of the handler: where the exception object is pushed.</summary>
    public int StackSlot;

    public bool TryContains(int ip) => ip >= TryStart && ip < TryEnd;
    public bool HandlerContains(int ip) => ip >= HandlerStart && ip < HandlerEnd;
}
