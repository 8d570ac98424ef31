using Corrin.Types;

namespace Corrin.Transform;

/// <summary>What the transform knows about one evaluation-stack entry.</summary>
internal struct StackEntry
{
    /// <summary>Static type of the value.</summary>
    public CorrinType Type;
    /// <summary>Slot that currently holds the value (its own eval slot, or a local it was loaded from); -1 for a constant, -2 and -3 for a field or element address not computed yet.</summary>
    public int Loc;
    /// <summary>Immediate value when <see cref="Loc"/> is -1.</summary>
    public int Const;
    /// <summary>The value is the null reference.</summary>
    public bool IsNull;
    /// <summary>
    /// For a field address not computed yet (Loc -2): the slot holding the object, and the field. For an array
    /// element address not computed yet (Loc -3): the slot holding the array, and the index's slot (-1: the
    /// constant in <see cref="Const"/>); <see cref="Type"/> is the reference type.
    /// </summary>
    public int FieldObj;
    public CorrinField? Field;
    public int ElementIndex;
    /// <summary>A struct value read in place, not copied: only the struct store right after may take it (it copies).</summary>
    public bool Borrowed;

    public readonly StackKind Kind => Type.Kind.Stack();
}
