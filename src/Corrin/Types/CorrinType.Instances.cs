using Corrin.Execution;
using Corrin.Runtime;

namespace Corrin.Types;

public sealed partial class CorrinType
{
    // Set once, on the first instance: the built host class's factories, or plain CorrinObject ones. Both are
    // delegates closed over this type, the cheapest delegate call there is.
    private Func<CorrinObject>? _newInstance;
    private Func<Slot[], CorrinObject>? _instanceOver;

    /// <summary>
    /// A new instance (or value block) of this interpreted type with default field values. Every interpreted
    /// instance is made here or in <see cref="NewObject(Slot[])"/>, as an instance of the type's host class
    /// when one is built for it (so host generics and host type tests see the right host type).
    /// </summary>
    internal CorrinObject NewObject() => (_newInstance ?? BindFactories().New)();

    /// <summary>An instance of this interpreted type over <paramref name="fields"/> (taken, not copied).</summary>
    internal CorrinObject NewObject(Slot[] fields) => (_instanceOver ?? BindFactories().Over)(fields);

    private (Func<CorrinObject> New, Func<Slot[], CorrinObject> Over) BindFactories()
    {
        var c = Sys.InstanceClassOf(this);
        _instanceOver = c != null ? c.Over.CreateDelegate<Func<Slot[], CorrinObject>>(this) : fields => new CorrinObject(this, fields);
        _newInstance = c != null ? c.New.CreateDelegate<Func<CorrinObject>>(this) : () => new CorrinObject(this);
        return (_newInstance, _instanceOver);
    }
}
