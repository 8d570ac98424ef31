using Corrin.Types;

namespace Corrin.Transform;

/// <summary>A method body translated to internal instructions, with its frame layout.</summary>
internal sealed class MethodCode
{
    public required Instruction[] Code;
    public required int ArgCount;
    /// <summary>Slots of the frame: arguments, locals, hidden handler slots, evaluation stack.</summary>
    public required int FrameSize;
    public required int LocalsStart;
    public required int LocalsEnd;
    public required ExceptionClause[] Clauses;
    /// <summary>IL offset of each internal instruction (stack traces and errors).</summary>
    public required int[] ILOffsets;
    /// <summary>Local slots of interpreted struct or host value type: they need a fresh default on entry.</summary>
    public required (int slot, CorrinType type)[] ValueLocals;
    /// <summary>The declaring type's initializer must have run before the body (static methods and constructors).</summary>
    public CorrinType? TypeInitBefore;
}
