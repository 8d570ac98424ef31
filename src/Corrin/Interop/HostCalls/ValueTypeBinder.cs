using Corrin.Runtime;

namespace Corrin.Interop;

/// <summary>Base of value-type binders: fast copy in/out of a host value type and its redirections.</summary>
public abstract class ValueTypeBinder
{
    /// <summary>The host value type bound.</summary>
    public abstract Type HostType { get; }

    /// <summary>The domain the binder was registered with.</summary>
    public Domain? Domain { get; internal set; }

    /// <summary>Registers the binder's redirections (operators, constructors, properties) with the domain.</summary>
    public virtual void RegisterRedirections(Domain domain) { }

    /// <summary>
    /// Registers <paramref name="handler"/> as the redirection of <paramref name="member"/> (the first registration for a
    /// member stays; a null member is ignored). The handler has the member's own shape: a static member's parameters and
    /// result (<c>Func&lt;Vector3, Vector3, Vector3&gt;</c> for an operator), a constructor's parameters and the struct
    /// as result, an instance member of a struct the value by reference first (<see cref="ValueFunc{T0, TResult}"/>,
    /// <see cref="ValueAction{T0}"/>). Interpreted calls bind it like a host method: arguments are read where they
    /// are and a bound struct result is written into the location that receives it, without boxes; where a call
    /// cannot be bound so (the reference form, a receiver in an array element) the handler is invoked through reflection.
    /// </summary>
    /// <exception cref="ArgumentException">The handler's type is not the member's shape, or the member takes none (by-reference parameters).</exception>
    protected static void RegisterHandler(Domain domain, System.Reflection.MethodBase? member, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(domain);
        ArgumentNullException.ThrowIfNull(handler);
        if (member != null) domain.Interop.AddTypedHandler(member, handler);
    }
}

/// <summary>
/// Binder of host value type <typeparamref name="T"/>. A value block has one slot per field of
/// <typeparamref name="T"/> in declaration order, each with a 32-bit payload.
/// </summary>
public abstract class ValueTypeBinder<T> : ValueTypeBinder where T : struct
{
    /// <inheritdoc/>
    public override Type HostType => typeof(T);

    /// <summary>Copy in: fills a host value from a value block.</summary>
    public abstract void CopyValueTypeToHost(ValueBlock block, ref T value);

    /// <summary>Copy out: writes a host value into a value block.</summary>
    public abstract void CopyValueTypeToBlock(ref T value, ValueBlock block);

    /// <summary>Reads a value block into a host value.</summary>
    public T Read(ValueBlock block)
    {
        T v = default;
        CopyValueTypeToHost(block, ref v);
        return v;
    }

    /// <summary>
    /// Slots of a value block of <typeparamref name="T"/>: one per field by default; a binder whose struct nests
    /// another struct answers the number of 32-bit slots its flattened form takes.
    /// </summary>
    protected virtual int SlotCount => typeof(T).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic).Length;

    /// <summary>Writes a host value into a new value block.</summary>
    public ValueBlock Write(T value)
    {
        var block = new ValueBlock(SlotCount);
        CopyValueTypeToBlock(ref value, block);
        return block;
    }
}

/// <summary>Slots of a bound host value: one 32-bit payload per field.</summary>
public sealed class ValueBlock
{
    private readonly int[] _slots;

    /// <summary>Creates a block with <paramref name="count"/> slots.</summary>
    public ValueBlock(int count) => _slots = new int[count];

    /// <summary>Number of slots.</summary>
    public int Count => _slots.Length;
    /// <summary>Reads slot <paramref name="i"/> as an int32.</summary>
    public int GetInt(int i) => _slots[i];
    /// <summary>Writes slot <paramref name="i"/> as an int32.</summary>
    public void SetInt(int i, int v) => _slots[i] = v;
    /// <summary>Reads slot <paramref name="i"/> as float bits.</summary>
    public float GetFloat(int i) => BitConverter.Int32BitsToSingle(_slots[i]);
    /// <summary>Writes slot <paramref name="i"/> as float bits.</summary>
    public void SetFloat(int i, float v) => _slots[i] = BitConverter.SingleToInt32Bits(v);
}
