using Corrin.Execution;
using Corrin.Runtime;

namespace Corrin.Types;

public sealed partial class CorrinType
{
    // Set once, on the first instance: the built host class's factories, or plain CorrinObject ones.
    private Func<CorrinType, CorrinObject>? _newInstance;
    private Func<CorrinType, Slot[], CorrinObject>? _instanceOver;

    private static readonly Func<CorrinType, CorrinObject> PlainNew = static t => new CorrinObject(t);
    private static readonly Func<CorrinType, Slot[], CorrinObject> PlainOver = static (t, f) => new CorrinObject(t, f);

    /// <summary>
    /// A new instance (or value block) of this interpreted type with default field values. Every interpreted
    /// instance is made here or in <see cref="NewObject(Slot[])"/>, as an instance of the type's host class
    /// when one is built for it (so host generics and host type tests see the right host type).
    /// </summary>
    internal CorrinObject NewObject() => (_newInstance ?? BindFactories().New)(this);

    /// <summary>An instance of this interpreted type over <paramref name="fields"/> (taken, not copied).</summary>
    internal CorrinObject NewObject(Slot[] fields) => (_instanceOver ?? BindFactories().Over)(this, fields);

    private (Func<CorrinType, CorrinObject> New, Func<CorrinType, Slot[], CorrinObject> Over) BindFactories()
    {
        var c = Sys.InstanceClassOf(this);
        _instanceOver = c?.Copy ?? PlainOver;
        _newInstance = c?.New ?? PlainNew;
        return (_newInstance, _instanceOver);
    }
}
