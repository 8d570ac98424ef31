using System.Collections.Concurrent;
using System.Reflection;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// Binds host methods once to typed invokers (<see cref="HostInvoker"/>): a function pointer to the method, or an
/// open delegate where dispatch is virtual or the code is shared between generic instantiations. Numbers,
/// host structs and host references are read from and written to slots without an argument array or boxing
/// of numbers. Methods the shapes do not cover (by-ref parameters, value-type receivers, more than five
/// arguments, interpreted structs) stay on the reflection path.
/// </summary>
internal static class HostInvokers
{
    /// <summary>Most arguments (receiver included) a shape takes.</summary>
    public const int MaxArguments = 5;

    private static readonly ConcurrentDictionary<(MethodBase, bool), HostInvoker?> Cache = new();

    private static readonly Type[] Funcs =
        [typeof(HostFunc<>), typeof(HostFunc<,>), typeof(HostFunc<,,>), typeof(HostFunc<,,,>), typeof(HostFunc<,,,,>), typeof(HostFunc<,,,,,>)];
    private static readonly Type[] Actions =
        [typeof(HostAction), typeof(HostAction<>), typeof(HostAction<,>), typeof(HostAction<,,>), typeof(HostAction<,,,>), typeof(HostAction<,,,,>)];

    /// <summary>The invoker for a call site, its arguments at the call's own argument slots; null when the call takes the general path.</summary>
    public static HostInvoker? TryBind(HostCallSite site)
    {
        if (site.Method is not MethodInfo mi || !Bindable(site, mi, out bool pointer)) return null;
        var shared = Cache.GetOrAdd((mi, site.IsVirtual), _ => Build(site, mi, pointer));
        if (shared == null) return null;
        Span<int> args = stackalloc int[shared.ArgCount];
        for (int k = 0; k < args.Length; k++) args[k] = k;
        var inv = shared.WithSlots(args, 0, 0);
        inv.Site = site;
        return inv;
    }

    private static bool Bindable(HostCallSite site, MethodInfo m, out bool pointer)
    {
        pointer = false;
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters || site.AnyByRef || site.Ref.Unbound != null || site.IsObjectMethod) return false;
        var dt = m.DeclaringType!;
        if (dt.IsByRefLike || !m.IsStatic && dt.IsValueType) return false;
        if (m.CallingConvention.HasFlag(CallingConventions.VarArgs)) return false;
        bool virtualCall = !m.IsStatic && m.IsVirtual && !m.IsFinal && !dt.IsSealed;
        // a base call of a virtual method: its receiver may be an adaptor, whose override must not run
        if (virtualCall && !site.IsVirtual) return false;
        bool sharedCode = m.IsGenericMethod || dt.IsGenericType && dt.GetGenericArguments().Any(a => !a.IsValueType);
        // A struct result of an instance method may come back through a hidden buffer placed after the receiver,
        // which a static function pointer signature cannot express: an open delegate calls those.
        bool structResult = !m.IsStatic && m.ReturnType.IsValueType && !m.ReturnType.IsPrimitive && !m.ReturnType.IsEnum && m.ReturnType != typeof(void);
        pointer = !virtualCall && !sharedCode && !dt.IsInterface && !structResult && !typeof(Delegate).IsAssignableFrom(dt);
        var ps = m.GetParameters();
        if (ps.Length + (m.IsStatic ? 0 : 1) > MaxArguments) return false;
        for (int i = 0; i < ps.Length; i++)
            if (!Supported(site.Ref.ParamTypes[i], ps[i].ParameterType, pointer)) return false;
        if (m.ReturnType != typeof(void) && !Supported(site.Ref.ReturnType, m.ReturnType, pointer)) return false;
        return true;
    }

    /// <summary>Numbers, host structs and host references (interpreted instances are turned into their host view on the way).</summary>
    private static bool Supported(CorrinType t, Type host, bool pointer)
    {
        if (host.IsEnum) return pointer && t.Kind.IsPrimitive(); // passed as its underlying number: same calling convention
        if (!SlotValue.Handles(host)) return false;
        if (t.Kind.IsPrimitive()) return host.IsPrimitive;
        if (t.Kind == ValueKind.HostValue) return !t.IsNullable && host.IsValueType;
        return t.Kind == ValueKind.Ref && t.IsHostOnly() && !host.IsValueType;
    }

    private static Type Shape(Type t) => t.IsEnum ? Enum.GetUnderlyingType(t) : t;

    private static HostInvoker? Build(HostCallSite site, MethodInfo m, bool pointer)
    {
        try
        {
            var types = new List<Type>();
            if (!m.IsStatic) types.Add(m.DeclaringType!);
            foreach (var p in m.GetParameters()) types.Add(Shape(p.ParameterType));
            int n = types.Count;
            bool hasResult = m.ReturnType != typeof(void);
            if (hasResult) types.Add(Shape(m.ReturnType));
            var shape = hasResult ? Funcs[n].MakeGenericType(types.ToArray())
                : n == 0 ? Actions[0] : Actions[n].MakeGenericType(types.ToArray());
            IntPtr fn = IntPtr.Zero;
            Delegate? d = null;
            if (pointer) fn = m.MethodHandle.GetFunctionPointer();
            else
            {
                var delegateType = hasResult ? System.Linq.Expressions.Expression.GetFuncType(types.ToArray())
                    : System.Linq.Expressions.Expression.GetActionType(types.ToArray());
                d = m.CreateDelegate(delegateType);
            }
            var inv = (HostInvoker)Activator.CreateInstance(shape, fn, d)!;
            inv.ArgCount = n;
            inv.Instance = !m.IsStatic;
            inv.GuardReceiver = !m.IsStatic && !m.DeclaringType!.IsSealed;
            inv.UnwrapResult = hasResult && !m.ReturnType.IsValueType && !m.ReturnType.IsSealed;
            inv.Site = site;
            return inv;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or MemberAccessException or TargetInvocationException)
        {
            return null; // stays on the reflection path
        }
    }
}
