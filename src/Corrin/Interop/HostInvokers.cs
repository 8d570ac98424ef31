using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Corrin.Execution;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// Binds host methods to typed invokers that read their arguments straight from interpreter slots and write the
/// result back (no argument arrays, no boxing of numbers). Built once per host method with a compiled expression
/// where dynamic code is allowed; other methods stay on the reflection path.
/// </summary>
internal static class HostInvokers
{
    private static readonly ConcurrentDictionary<MethodBase, HostInvoker?> Cache = new();
    private static readonly FieldInfo SlotI = typeof(Slot).GetField(nameof(Slot.I))!;
    private static readonly FieldInfo SlotL = typeof(Slot).GetField(nameof(Slot.L))!;
    private static readonly FieldInfo SlotD = typeof(Slot).GetField(nameof(Slot.D))!;
    private static readonly FieldInfo SlotO = typeof(Slot).GetField(nameof(Slot.O))!;

    public static HostInvoker? TryBind(HostCallSite site)
    {
        if (!ProxyBuilder.Available || site.Method is not MethodInfo mi || !Bindable(site)) return null;
        return Cache.GetOrAdd(mi, _ => Build(site));
    }

    private static bool Bindable(HostCallSite site)
    {
        var m = (MethodInfo)site.Method;
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters || site.AnyByRef || site.Ref.Unbound != null) return false;
        var dt = m.DeclaringType!;
        if (dt.IsByRefLike || !m.IsStatic && (dt.IsValueType || dt.IsInterface)) return false;
        if (m.ReturnType.IsByRef || m.ReturnType.IsByRefLike || m.ReturnType.IsPointer) return false;
        var ps = m.GetParameters();
        for (int i = 0; i < ps.Length; i++)
            if (!Supported(site.Ref.ParamTypes[i], ps[i].ParameterType, argument: true)) return false;
        if (site.Ref.ReturnType.Kind != ValueKind.Void && !Supported(site.Ref.ReturnType, m.ReturnType, argument: false)) return false;
        return true;
    }

    /// <summary>Numbers, host values and host references that need no interpreted-instance conversion.</summary>
    private static bool Supported(CorrinType t, Type host, bool argument)
    {
        if (host.IsByRef || host.IsPointer || host.IsByRefLike) return false;
        if (t.Kind.IsPrimitive()) return true;
        if (t.Kind == ValueKind.HostValue) return !t.IsNullable && host.IsValueType && Nullable.GetUnderlyingType(host) == null;
        if (t.Kind != ValueKind.Ref || !t.IsHostOnly()) return false;
        // an interpreted instance could arrive where the parameter accepts any object: that needs the host view
        return argument ? host.IsSealed || host.IsArray && host.GetElementType()!.IsValueType : host.IsSealed;
    }

    private static HostInvoker? Build(HostCallSite site)
    {
        try
        {
            var m = (MethodInfo)site.Method;
            var stack = Expression.Parameter(typeof(Slot[]), "stack");
            var b = Expression.Parameter(typeof(int), "b");
            Expression Slot(int i) => Expression.ArrayAccess(stack, i == 0 ? b : Expression.Add(b, Expression.Constant(i)));
            int first = m.IsStatic ? 0 : 1;
            var ps = m.GetParameters();
            var args = new Expression[ps.Length];
            for (int i = 0; i < ps.Length; i++) args[i] = Read(Slot(first + i), site.Ref.ParamTypes[i], ps[i].ParameterType);
            Expression call = m.IsStatic
                ? Expression.Call(m, args)
                : Expression.Call(Expression.Convert(Expression.Field(Slot(0), SlotO), m.DeclaringType!), m, args);
            Expression body = site.Ref.ReturnType.Kind == ValueKind.Void ? call : Write(Slot(0), site.Ref.ReturnType, call);
            return Expression.Lambda<HostInvoker>(body, stack, b).Compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null; // stays on the reflection path
        }
    }

    private static Expression Read(Expression slot, CorrinType t, Type host)
    {
        switch (t.Kind)
        {
            case ValueKind.Bool: return Expression.NotEqual(Expression.Field(slot, SlotI), Expression.Constant(0));
            case ValueKind.Char: case ValueKind.I1: case ValueKind.U1: case ValueKind.I2: case ValueKind.U2: case ValueKind.I4: case ValueKind.U4:
                return Expression.Convert(Expression.Field(slot, SlotI), host);
            case ValueKind.I8: case ValueKind.U8: case ValueKind.I: case ValueKind.U:
                return Expression.Convert(Expression.Field(slot, SlotL), host);
            case ValueKind.R4: return Expression.Convert(Expression.Field(slot, SlotD), host);
            case ValueKind.R8: return host == typeof(double) ? Expression.Field(slot, SlotD) : Expression.Convert(Expression.Field(slot, SlotD), host);
            default: return Expression.Convert(Expression.Field(slot, SlotO), host);
        }
    }

    private static Expression Write(Expression slot, CorrinType t, Expression value)
    {
        switch (t.Kind)
        {
            case ValueKind.Bool:
                return Expression.Assign(Expression.Field(slot, SlotI), Expression.Condition(value, Expression.Constant(1), Expression.Constant(0)));
            case ValueKind.Char: case ValueKind.I1: case ValueKind.U1: case ValueKind.I2: case ValueKind.U2: case ValueKind.I4: case ValueKind.U4:
                return Expression.Assign(Expression.Field(slot, SlotI), Expression.Convert(value, typeof(int)));
            case ValueKind.I8: case ValueKind.U8: case ValueKind.I: case ValueKind.U:
                return Expression.Assign(Expression.Field(slot, SlotL), Expression.Convert(value, typeof(long)));
            case ValueKind.R4: case ValueKind.R8:
                return Expression.Assign(Expression.Field(slot, SlotD), Expression.Convert(value, typeof(double)));
            default:
                return Expression.Assign(Expression.Field(slot, SlotO), Expression.Convert(value, typeof(object)));
        }
    }
}
