using Corrin.Types;

namespace Corrin.Transform;

/// <summary>A method body translated to internal instructions, with its frame layout.</summary>
internal sealed class MethodCode
{
    /// <summary>The method this is the body of (set before the body is published on the method).</summary>
    public CorrinMethod Method = null!;
    public required Instruction[] Code;
    public required int ArgCount;
    /// <summary>Slots of the frame: arguments, locals, hidden handler slots, evaluation stack.</summary>
    public required int FrameSize;
    public required int LocalsStart;
    public required int LocalsEnd;
    /// <summary>Slots cleared on entry, [ClearStart, ClearEnd): locals that may be read before they are written.</summary>
    public int ClearStart, ClearEnd;
    public required ExceptionClause[] Clauses
    {
        get => _clauses;
        init { _clauses = value; OwnsHandlers = value.Length != 0; }
    }
    private readonly ExceptionClause[] _clauses = [];
    /// <summary>
    /// The body has exception clauses: it runs in a dispatch loop of its own (a host-stack frame), so the
    /// runtime's two-pass dispatch reaches its filters and finally handlers. Bodies without clauses are
    /// called inside their caller's loop.
    /// </summary>
    public bool OwnsHandlers { get; private init; }
    /// <summary>IL offset of each internal instruction (stack traces and errors).</summary>
    public required int[] ILOffsets;
    /// <summary>Local slots of interpreted struct or host value type: they need a fresh default on entry.</summary>
    public required (int slot, CorrinType type)[] ValueLocals;
    /// <summary>The declaring type's initializer must have run before the body (static methods and constructors).</summary>
    public CorrinType? TypeInitBefore;
    /// <summary>Entering the body has more to do than recording the frame: locals to clear or a type to initialize.</summary>
    public bool HasEntryWork;
}
