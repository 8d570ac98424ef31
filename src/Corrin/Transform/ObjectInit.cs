using Corrin.Execution;
using Corrin.Types;

namespace Corrin.Transform;

/// <summary>
/// A <c>newobj</c> whose constructor only stores arguments and constants into fields: the instance is made
/// and filled by one op, without a constructor frame. Sources are the call site's own frame slots.
/// </summary>
internal sealed class ObjectInit(CorrinType type, ObjectInit.Store[] stores)
{
    public enum From : byte
    {
        /// <summary>The number in a frame slot.</summary>
        Payload,
        /// <summary>The reference in a frame slot.</summary>
        Reference,
        /// <summary>A constant of the constructor.</summary>
        Constant,
    }

    /// <summary>Field slot <see cref="Field"/> := frame slot <see cref="Slot"/> or <see cref="Constant"/>, per <see cref="Source"/>.</summary>
    public readonly record struct Store(int Field, From Source, int Slot, Execution.Slot Constant);

    public CorrinType Type { get; } = type;
    public Store[] Stores { get; } = stores;

    public override string ToString() => "init " + Type.FullName;
}
