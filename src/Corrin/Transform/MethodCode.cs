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
    /// <summary>
    /// The bodies of methods inlined at their call sites: ranges of <see cref="Code"/> that traces and
    /// <c>GetCurrentMethod</c> show as frames of their own. Ranges nest (a body inlined into an inlined body).
    /// </summary>
    public InlinedBody[] Inlined = [];

    /// <summary>The method whose code runs at <paramref name="ip"/>: the innermost body inlined there, or <see cref="Method"/>.</summary>
    public CorrinMethod MethodAt(int ip)
    {
        var inner = InlinedAt(ip);
        return inner.Count != 0 ? inner[0].Method : Method;
    }

    /// <summary>The inlined bodies <paramref name="ip"/> lies in, innermost first.</summary>
    public List<InlinedBody> InlinedAt(int ip)
    {
        var found = new List<InlinedBody>();
        foreach (var b in Inlined)
            if (ip >= b.Start && ip < b.End) found.Add(b);
        found.Sort((x, y) => x.Start != y.Start ? y.Start.CompareTo(x.Start) : x.End.CompareTo(y.End));
        return found;
    }
}

/// <summary>
/// A method's body inlined at a call site: instructions [<see cref="Start"/>, <see cref="End"/>) of the caller's code,
/// with the inlined method's own IL offset of each (the caller's offsets there are the call's).
/// </summary>
internal sealed record InlinedBody(int Start, int End, CorrinMethod Method, int[] ILOffsets)
{
    /// <summary>The inlined method's IL offset of the caller's instruction <paramref name="ip"/>.</summary>
    public int ILOffsetAt(int ip) => ILOffsets[ip - Start];
}
