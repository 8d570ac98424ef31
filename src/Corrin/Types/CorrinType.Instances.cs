using Corrin.Execution;
using Corrin.Runtime;

namespace Corrin.Types;

public sealed partial class CorrinType
{
    // Set once, on the first instance: the built host class's factory, or the one of the plain class holding as
    // many slots. A delegate closed over this type, the cheapest delegate call there is.
    private Func<CorrinObject>? _newInstance;

    /// <summary>The last class found to hold as many field slots as instances of this type need.</summary>
    internal Type? SlotClass;

    /// <summary>
    /// A new instance (or value block) of this interpreted type with default field values. Every interpreted
    /// instance is made here (or copied from one made here), as an instance of the type's host class when one is
    /// built for it (so host generics and host type tests see the right host type).
    /// </summary>
    internal CorrinObject NewObject() => (_newInstance ?? BindFactory())();

    private Func<CorrinObject> BindFactory()
    {
        EnsureLoaded();
        var c = Sys.InstanceClassOf(this);
        if (c != null && FieldStorage.SlotsCarriedBy(c.Type) is var held && held != InstanceSlotCount)
            throw new InvalidOperationException($"the host class built for {FullName} holds {held} field slots, the type has {InstanceSlotCount}");
        return _newInstance = c != null
            ? c.New.CreateDelegate<Func<CorrinObject>>(this)
            : Bind(FieldStorage.FactoryFor(InstanceSlotCount), this);
    }

    private static Func<CorrinObject> Bind(Func<CorrinType, CorrinObject> factory, CorrinType type)
        => factory.Target == null && factory.Method.IsStatic ? factory.Method.CreateDelegate<Func<CorrinObject>>(type) : () => factory(type);
}
