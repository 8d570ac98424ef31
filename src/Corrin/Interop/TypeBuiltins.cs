using Corrin.Execution;
using Corrin.Runtime;

namespace Corrin.Interop;

/// <summary>
/// Type identity as interpreted code sees it. A host object closed over interpreted types (a List&lt;Cat&gt;)
/// answers GetType with the domain's reflection type for it, and type equality treats a reflection type and
/// the host type standing for it as the same type, so "o.GetType() == typeof(List&lt;Cat&gt;)" holds.
/// </summary>
internal static class TypeBuiltins
{
    public static void Register(InteropRegistry r)
    {
        r.AddRedirection(typeof(object).GetMethod(nameof(GetType))!, (ref RedirectionCall c) =>
        {
            var o = c.Entry(0).O;
            if (o is Slot[] or HostFieldRef) o = Pointers.LoadObject(ref c.Entry(0));
            c.Entry(0).O = o switch
            {
                null => throw new NullReferenceException(),
                CorrinObject co => co.Type.ReflectionType,
                CorrinObject[] arr when Arrays.ElementTypes.TryGetValue(arr, out var et) => c.Domain.Types.Array(et, 1).ReflectionType,
                _ => c.Domain.Types.FromHost(o.GetType()).ReflectionType,
            };
            c.Entry(0).L = 0;
        });
        var type = typeof(Type);
        r.AddRedirection(type.GetMethod("op_Equality")!, (ref RedirectionCall c) => c.ReturnBool(Same(c.GetObject(0) as Type, c.GetObject(1) as Type)));
        r.AddRedirection(type.GetMethod("op_Inequality")!, (ref RedirectionCall c) => c.ReturnBool(!Same(c.GetObject(0) as Type, c.GetObject(1) as Type)));
        r.AddRedirection(type.GetMethod(nameof(Type.Equals), [typeof(Type)])!, (ref RedirectionCall c) =>
        {
            var self = c.GetObject(0) as Type ?? throw new NullReferenceException();
            c.ReturnBool(Same(self, c.GetObject(1) as Type));
        });
    }

    private static bool Same(Type? a, Type? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        if (a is CorrinReflectionType ra) return ra.Equals(b);
        if (b is CorrinReflectionType rb) return rb.Equals(a);
        return a == b;
    }
}
