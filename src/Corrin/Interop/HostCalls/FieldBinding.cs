namespace Corrin.Interop;

/// <summary>Registered accessors of a host field: a getter (receiver → value) and a setter (receiver, value).</summary>
public sealed class FieldBinding
{
    /// <summary>Creates a binding from a getter and a setter (either may be null).</summary>
    public FieldBinding(Func<object?, object?>? getter, Action<object?, object?>? setter)
    {
        Getter = getter;
        Setter = setter;
    }

    /// <summary>Reads the field of a receiver (null for static fields).</summary>
    public Func<object?, object?>? Getter { get; }
    /// <summary>Writes the field of a receiver (null for static fields).</summary>
    public Action<object?, object?>? Setter { get; }

    /// <summary>Typed accessors that move the value without boxing; used before <see cref="Getter"/> and <see cref="Setter"/>.</summary>
    public FieldSlotBinding? Slots { get; init; }
}
