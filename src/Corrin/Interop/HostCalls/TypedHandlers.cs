using System.Reflection;

namespace Corrin.Interop;

/// <summary>
/// Typed handlers of host struct members (registered by value-type binders): the delegate type each member takes,
/// and the routine that runs a handler where a call cannot be bound to it (the reference form, a receiver in an
/// array element or a host field).
/// </summary>
internal static class TypedHandlers
{
    /// <summary>The delegate type a handler of <paramref name="method"/> must have; null for members that take none.</summary>
    public static Type? DelegateTypeFor(MethodBase method)
    {
        var ps = method.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsByRefLike || p.ParameterType.IsPointer) || method.ContainsGenericParameters) return null;
        var types = ps.Select(p => p.ParameterType).ToList();
        var dt = method.DeclaringType!;
        switch (method)
        {
            case ConstructorInfo when dt.IsValueType && types.Count < HostInvokers.MaxArguments:
                types.Add(dt);
                return System.Linq.Expressions.Expression.GetFuncType([.. types]);
            case MethodInfo { IsStatic: true } m when types.Count <= HostInvokers.MaxArguments:
                if (m.ReturnType.IsByRef || m.ReturnType.IsByRefLike) return null;
                if (m.ReturnType == typeof(void)) return types.Count == 0 ? typeof(Action) : System.Linq.Expressions.Expression.GetActionType([.. types]);
                types.Add(m.ReturnType);
                return System.Linq.Expressions.Expression.GetFuncType([.. types]);
            case MethodInfo { IsStatic: false } m when dt.IsValueType && types.Count + 1 < InvokerShapes.HostValueFuncDelegates.Length:
                if (m.ReturnType.IsByRef || m.ReturnType.IsByRefLike) return null;
                types.Insert(0, dt);
                bool result = m.ReturnType != typeof(void);
                if (result) types.Add(m.ReturnType);
                return (result ? InvokerShapes.HostValueFuncDelegates : InvokerShapes.HostValueActionDelegates)[ps.Length + 1]!.MakeGenericType([.. types]);
        }
        return null;
    }

    /// <summary>
    /// The delegate type of a handler of a static member of one or two parameters that takes its struct parameters by
    /// <c>in</c> reference (<see cref="InFunc{T0, T1, TResult}"/> and the mixed forms), and the invoker shape calling it;
    /// null when the member has no such form.
    /// </summary>
    public static (Type Delegate, Type Shape)? InFormFor(MethodBase method, Type? handlerType = null)
    {
        if (handlerType is { IsGenericType: true } && OutFormFor(method, handlerType.GetGenericTypeDefinition()) is { } outForm) return outForm;
        if (method is not MethodInfo { IsStatic: true } m || m.ReturnType == typeof(void) || m.ReturnType.IsByRef || m.ContainsGenericParameters) return null;
        var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
        if (ps.Any(p => p.IsByRef || p.IsPointer || p.IsByRefLike)) return null;
        static bool Struct(Type t) => t.IsValueType && !t.IsPrimitive && !t.IsEnum && Nullable.GetUnderlyingType(t) == null;
        Type[] args = [.. ps, m.ReturnType];
        return ps.Length switch
        {
            1 when Struct(ps[0]) => (typeof(InFunc<,>).MakeGenericType(args), typeof(HostInFunc<,>).MakeGenericType(args)),
            2 when Struct(ps[0]) && Struct(ps[1]) => (typeof(InFunc<,,>).MakeGenericType(args), typeof(HostInFunc<,,>).MakeGenericType(args)),
            2 when Struct(ps[0]) => (typeof(InValueFunc<,,>).MakeGenericType(args), typeof(HostInValueFunc<,,>).MakeGenericType(args)),
            2 when Struct(ps[1]) => (typeof(ValueInFunc<,,>).MakeGenericType(args), typeof(HostValueInFunc<,,>).MakeGenericType(args)),
            _ => null,
        };
    }

    /// <summary>
    /// The form writing a struct result through an <c>out</c> parameter (<see cref="InOutFunc{T0, T1, TResult}"/>, the
    /// one-argument, value-first and getter forms), when <paramref name="definition"/> is one.
    /// </summary>
    private static (Type Delegate, Type Shape)? OutFormFor(MethodBase method, Type definition)
    {
        if (method is not MethodInfo m || !m.ReturnType.IsValueType || m.ReturnType == typeof(void) || m.ContainsGenericParameters) return null;
        var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
        if (ps.Any(p => p.IsByRef || p.IsPointer || p.IsByRefLike)) return null;
        static bool Struct(Type t) => t.IsValueType && !t.IsPrimitive && !t.IsEnum && Nullable.GetUnderlyingType(t) == null;
        if (!m.IsStatic)
        {
            // a getter of a host struct (v.normalized)
            bool getter = ps.Length == 0 && m.DeclaringType!.IsValueType && definition == typeof(ValueOutFunc<,>);
            Type[] self = [m.DeclaringType!, m.ReturnType];
            return getter ? (typeof(ValueOutFunc<,>).MakeGenericType(self), typeof(HostValueOutFunc<,>).MakeGenericType(self)) : null;
        }
        Type[] args = [.. ps, m.ReturnType];
        if (ps.Length == 1 && definition == typeof(InOutFunc<,>) && Struct(ps[0]))
            return (typeof(InOutFunc<,>).MakeGenericType(args), typeof(HostInOutFunc<,>).MakeGenericType(args));
        if (ps.Length != 2) return null;
        if (definition == typeof(InOutFunc<,,>) && Struct(ps[0]) && Struct(ps[1]))
            return (typeof(InOutFunc<,,>).MakeGenericType(args), typeof(HostInOutFunc<,,>).MakeGenericType(args));
        if (definition == typeof(InValueOutFunc<,,>) && Struct(ps[0]) && !Struct(ps[1]))
            return (typeof(InValueOutFunc<,,>).MakeGenericType(args), typeof(HostInValueOutFunc<,,>).MakeGenericType(args));
        if (definition == typeof(ValueInOutFunc<,,>) && !Struct(ps[0]) && Struct(ps[1]))
            return (typeof(ValueInOutFunc<,,>).MakeGenericType(args), typeof(HostValueInOutFunc<,,>).MakeGenericType(args));
        return null;
    }

    /// <summary>Refuses a handler whose type is not the one the member takes.</summary>
    public static void Check(MethodBase method, Delegate handler)
    {
        var expected = DelegateTypeFor(method)
            ?? throw new ArgumentException($"{method.DeclaringType?.FullName}.{method.Name} cannot take a typed handler: only members of host structs and static methods without by-reference parameters can", nameof(method));
        if (handler.GetType() == expected || InFormFor(method, handler.GetType()) is { } inForm && handler.GetType() == inForm.Delegate) return;
        throw new ArgumentException($"the handler of {method.DeclaringType?.FullName}.{method.Name} must be a {Describe(expected)}, not a {Describe(handler.GetType())}", nameof(handler));
    }

    /// <summary>The handler as a redirection routine: arguments read as host objects, the handler invoked, the receiver and result written back.</summary>
    public static RedirectionRoutine Routine(MethodBase method, Delegate handler)
    {
        var invoke = handler.Method;
        var target = handler.Target;
        bool constructor = method is ConstructorInfo;
        bool valueReceiver = method is MethodInfo { IsStatic: false };
        bool hasResult = method is MethodInfo mi ? mi.ReturnType != typeof(void) : true;
        // the out form: the result comes back through the parameter after the member's own
        bool writesOut = invoke.GetParameters().Length > method.GetParameters().Length + (valueReceiver ? 1 : 0);
        return (ref RedirectionCall call) =>
        {
            int first = constructor && !call.CreatesNewObject ? 1 : 0;
            var args = new object?[call.ArgumentCount - first + (writesOut ? 1 : 0)];
            for (int k = 0; k < call.ArgumentCount - first; k++) args[k] = call.GetObject(first + k);
            if (valueReceiver && args[0] == null) throw new NullReferenceException();
            var result = invoke.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
            if (writesOut) result = args[^1];
            if (valueReceiver) call.SetArgument(0, args[0]);
            if (constructor && !call.CreatesNewObject) call.SetArgument(0, result);
            else if (hasResult) call.Return(result);
        };
    }

    private static string Describe(Type t) => t.IsGenericType
        ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(Describe)) + ">"
        : t.Name;
}
