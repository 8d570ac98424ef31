/*
 * Gives interpreted code access to host fields: load, store and address, for instance and static
 * fields. For objects and statics the ways are tried from direct to general: the compiled
 * accessor, the binding's typed slots, its getter or setter, then reflection; a Store that returns
 * false passes the work to the next. Owner first turns the slot into the host object, except where
 * a struct's field is written: that change must end up in the location that holds the struct, not
 * in a copy.
 */
using System.Runtime.CompilerServices;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>Reads and writes of host fields from interpreted code (registered bindings first, reflection otherwise).</summary>
internal static class HostFields
{
    private static object? Owner(ref Slot obj, HostFieldSite site)
    {
        var o = obj.O;
        if (Pointers.IsWritableContainer(obj)) o = Pointers.LoadObject(ref obj);
        // A field of a host class lives in the interpreted object's host instance, unless the
        // declaring type can hold a CorrinObject itself.
        if (o is CorrinObject co && !site.Field.DeclaringType!.IsAssignableFrom(typeof(CorrinObject)))
            o = co.CLRInstance;
        return o ?? throw new NullReferenceException();
    }

    public static void Load(ref Slot dst, ref Slot obj, HostFieldSite site)
    {
        // the owner itself, of exactly the field's type (a host object or a host struct's box): read it at once
        if (site.Accessor != null && obj.O is { } direct && direct.GetType() == site.Field.DeclaringType) { site.Accessor.Load(ref dst, direct); return; }
        var owner = Owner(ref obj, site);
        // Reached when the slot holds a pointer, an interpreted object, or an instance of a class
        // derived from the declaring type.
        if (site.Accessor != null) { site.Accessor.Load(ref dst, owner); return; }
        if (site.Binding?.Slots is { } slots) { slots.Load(ref dst, owner, site.FieldType); return; }
        var v = site.Binding?.Getter != null ? site.Binding.Getter(owner) : site.Field.GetValue(owner);
        Values.FromHost(v, site.FieldType, ref dst);
    }

    public static void Store(ref Slot obj, ref Slot value, HostFieldSite site)
    {
        if (site.Field.DeclaringType!.IsValueType && obj.O is not CorrinObject)
        {
            // the box a local or field holds belongs to it (loads copy changeable structs): its field is written in place
            if (site.Accessor != null && !Unsafe.IsNullRef(ref Pointers.Cell(ref obj)) && Pointers.Cell(ref obj).O is { } own && own.GetType() == site.Field.DeclaringType
                && site.Accessor.Store(own, ref value)) return;
            // a field of a host value elsewhere: copy, change, store back
            var box = Pointers.LoadObject(ref obj) ?? throw new NullReferenceException();
            // With answers null for a read-only field, and then reflection writes to a copied box.
            // Either way the changed copy is stored, so the box that was loaded keeps its old
            // value.
            if (site.Accessor?.With(box, ref value) is { } changed) { Pointers.StoreObject(ref obj, changed); return; }
            var copy = HostFieldRef.CopyBox(box);
            site.Field.SetValue(copy, Values.ToHost(ref value, site.FieldType));
            Pointers.StoreObject(ref obj, copy);
            return;
        }
        var owner = Owner(ref obj, site);
        // Here the owner is changed in place, so nothing has to be stored back through obj.
        if (site.Accessor != null && site.Accessor.Store(owner, ref value)) return;
        if (site.Binding?.Slots is { } slots && slots.Store(owner, ref value, site.FieldType)) return;
        var v = Values.ToHost(ref value, site.FieldType);
        if (site.Binding?.Setter != null) site.Binding.Setter(owner, v);
        else site.Field.SetValue(owner, v);
    }

    public static void Address(ref Slot dst, ref Slot obj, HostFieldSite site)
    {
        if (site.FieldType.Kind == ValueKind.Value)
        {
            // an interpreted struct inside a host value or object: its block is the place
            var owner = Owner(ref obj, site);
            dst.O = site.Field.GetValue(owner) ?? throw new NullReferenceException();
            dst.L = 0;
            return;
        }
        if (site.Field.DeclaringType!.IsValueType && Pointers.IsWritableContainer(obj))
        {
            // The reference keeps the pointer to the struct's container, not a loaded copy, since
            // a write to a copy would not reach the container.
            dst.O = new HostFieldRef(site.Field, null, obj);
            return;
        }
        dst.O = new HostFieldRef(site.Field, Owner(ref obj, site), default);
    }

    public static void LoadStatic(ref Slot dst, HostFieldSite site)
    {
        if (site.Accessor != null) { site.Accessor.Load(ref dst, null); return; }
        if (site.Binding?.Slots is { } slots) { slots.Load(ref dst, null, site.FieldType); return; }
        var v = site.Binding?.Getter != null ? site.Binding.Getter(null) : site.Field.GetValue(null);
        Values.FromHost(v, site.FieldType, ref dst);
    }

    public static void StoreStatic(ref Slot value, HostFieldSite site)
    {
        // The accessor's Store returns false for a read-only field, which has no compiled setter,
        // and then the later ways are tried.
        if (site.Accessor != null && site.Accessor.Store(null, ref value)) return;
        if (site.Binding?.Slots is { } slots && slots.Store(null, ref value, site.FieldType)) return;
        var v = Values.ToHost(ref value, site.FieldType);
        if (site.Binding?.Setter != null) site.Binding.Setter(null, v);
        else site.Field.SetValue(null, v);
    }

    public static void StaticAddress(ref Slot dst, HostFieldSite site) => dst.O = new HostFieldRef(site.Field, null, default);
}
