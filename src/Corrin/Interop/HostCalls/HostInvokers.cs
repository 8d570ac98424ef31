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
    public static int MaxArguments => InvokerShapes.HostFunc.Length - 1;

    /// <summary>The invoker for a call site, its arguments at the call's own argument slots; null when the call takes the general path.</summary>
    /// <remarks>
    /// With <paramref name="handler"/> (a binder's typed handler of the member, of the member's own shape) the invoker
    /// calls the handler instead of the member; the handler then stands for the member in the per-domain cache.
    /// </remarks>
    public static HostInvoker? TryBind(HostCallSite site, bool newObject = false, Delegate? handler = null)
    {
        HostInvoker? shared;
        int handled = handler != null ? HandlerForm : 0;
        if (site.Method is ConstructorInfo ci)
        {
            if (!newObject && !ci.DeclaringType!.IsValueType || !ConstructorBindable(site, ci)) return null;
            shared = site.Domain.Interop.Invokers.GetOrAdd((ci, !newObject, false, handled), _ => BuildConstructor(ci, newObject, handler));
        }
        else if (site.Method is not MethodInfo mi || !Bindable(site, mi, out bool pointer, out var form)) return null;
        // what is built depends on the site's shape as well as the member: both are in the key
        else shared = site.Domain.Interop.Invokers.GetOrAdd((mi, site.IsVirtual, pointer && handler == null, (int)form | handled),
            _ => Build(mi, pointer && handler == null, form, handler));
        if (shared == null) return null;
        Span<int> args = stackalloc int[shared.ArgCount];
        for (int k = 0; k < args.Length; k++) args[k] = k;
        var inv = shared.WithSlots(args, 0, 0);
        inv.Site = site;
        return inv;
    }

    private enum Form { Plain, ValueReceiver, LastByRef }

    /// <summary>Marks cache entries built over a typed handler rather than the member itself.</summary>
    private const int HandlerForm = 16;

    private static bool Bindable(HostCallSite site, MethodInfo m, out bool pointer, out Form form)
    {
        pointer = false;
        form = Form.Plain;
        if (m.IsGenericMethodDefinition || m.ContainsGenericParameters || site.Ref.Unbound != null) return false;
        // of the root object's own members only the virtual ones: an interpreted receiver takes the general path,
        // which answers its interpreted override; any other receiver dispatches natively
        if (site.IsObjectMethod && !(m.DeclaringType == typeof(object) && m.IsVirtual && m.Name is "ToString" or "Equals" or "GetHashCode")) return false;
        var dt = m.DeclaringType!;
        if (dt.IsByRefLike || m.CallingConvention.HasFlag(CallingConventions.VarArgs)) return false;
        var ps = m.GetParameters();
        int count = ps.Length + (m.IsStatic ? 0 : 1);
        bool hasResult = m.ReturnType != typeof(void);
        if (!m.IsStatic && dt.IsValueType)
        {
            // the receiver is a pointer to the value: numbers in the payload (little-endian), other structs boxed
            if (site.AnyByRef || dt.IsEnum || Nullable.GetUnderlyingType(dt) != null || dt == typeof(float) || !BitConverter.IsLittleEndian
                || !dt.IsPrimitive && !SlotValue.Handles(dt) || count >= InvokerShapes.HostValueFunc.Length) return false;
            form = Form.ValueReceiver;
        }
        else if (site.AnyByRef)
        {
            // only the last parameter by reference (TryGetValue, TryParse): its location is read and written back
            if (!hasResult || count >= InvokerShapes.HostOutFunc.Length || InvokerShapes.HostOutFunc[count] == null || ps.Take(ps.Length - 1).Any(p => p.ParameterType.IsByRef)) return false;
            var last = site.Ref.ParamTypes[^1];
            if (!last.IsByRef || last.ElementType is not { } element) return false;
            var hostElement = ps[^1].ParameterType.GetElementType()!;
            if (hostElement.IsEnum || !Supported(element, hostElement, pointer: false) || !hostElement.IsValueType && !hostElement.IsSealed) return false;
            form = Form.LastByRef;
        }
        else if (count > MaxArguments) return false;
        bool virtualCall = !m.IsStatic && m.IsVirtual && !m.IsFinal && !dt.IsSealed;
        // a base call of a virtual method: its receiver may be an adaptor, whose override must not run
        if (virtualCall && !site.IsVirtual) return false;
        bool sharedCode = m.IsGenericMethod || dt.IsGenericType && dt.GetGenericArguments().Any(a => !a.IsValueType);
        // A struct result of an instance method may come back through a hidden buffer placed after the receiver,
        // which a static function pointer signature cannot express: an open delegate calls those. Virtual methods
        // of structs are called through a delegate too, which picks the entry point taking the unboxed value.
        bool structResult = !m.IsStatic && m.ReturnType.IsValueType && !m.ReturnType.IsPrimitive && !m.ReturnType.IsEnum && hasResult;
        pointer = !virtualCall && !sharedCode && !dt.IsInterface && !structResult && !typeof(Delegate).IsAssignableFrom(dt)
            && !(dt.IsValueType && m.IsVirtual);
        int plain = form == Form.LastByRef ? ps.Length - 1 : ps.Length;
        for (int i = 0; i < plain; i++)
            if (!Supported(site.Ref.ParamTypes[i], ps[i].ParameterType, pointer)) return false;
        if (hasResult && !Supported(site.Ref.ReturnType, m.ReturnType, pointer)) return false;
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

    /// <summary>A new host object or struct from a constructor: compiled into a typed function where dynamic code is allowed.</summary>
    private static bool ConstructorBindable(HostCallSite site, ConstructorInfo ci)
    {
        var dt = ci.DeclaringType!;
        if (!ProxyBuilder.Available || site.AnyByRef || site.Ref.Unbound != null || dt.IsAbstract || dt.IsByRefLike || dt.ContainsGenericParameters
            || typeof(Delegate).IsAssignableFrom(dt) || Nullable.GetUnderlyingType(dt) != null) return false;
        var ps = ci.GetParameters();
        if (ps.Length > MaxArguments) return false;
        for (int i = 0; i < ps.Length; i++)
            if (!Supported(site.Ref.ParamTypes[i], ps[i].ParameterType, pointer: false)) return false;
        return Supported(site.Ref.DeclaringType, dt, pointer: false);
    }

    /// <summary>A new object or struct (newobj), or a struct's constructor run on a location (the location is the first argument).</summary>
    private static HostInvoker? BuildConstructor(ConstructorInfo ci, bool newObject, Delegate? handler)
    {
        try
        {
            var ps = ci.GetParameters().Select(p => System.Linq.Expressions.Expression.Parameter(p.ParameterType)).ToArray();
            var types = ps.Select(p => p.Type).Append(ci.DeclaringType!).ToArray();
            var make = handler ?? System.Linq.Expressions.Expression.Lambda(System.Linq.Expressions.Expression.GetFuncType(types),
                System.Linq.Expressions.Expression.New(ci, ps), ps).Compile();
            if (!newObject)
            {
                if (ps.Length >= InvokerShapes.HostStructInit.Length) return null;
                bool changeable = !ci.DeclaringType!.IsDefined(typeof(System.Runtime.CompilerServices.IsReadOnlyAttribute), false);
                var init = (HostInvoker)Activator.CreateInstance(InvokerShapes.HostStructInit[ps.Length]!.MakeGenericType(types), make, changeable)!;
                init.ArgCount = ps.Length + 1;
                init.ArgTypes = [ci.DeclaringType!, .. types[..^1]];
                init.Instance = true;
                return init;
            }
            var shape = InvokerShapes.HostFunc[ps.Length]!.MakeGenericType(types);
            var inv = StaticHandler(handler) is { } direct
                ? (HostInvoker)Activator.CreateInstance(shape, direct, null)!
                : (HostInvoker)Activator.CreateInstance(shape, IntPtr.Zero, make)!;
            inv.ArgCount = ps.Length;
            inv.ArgTypes = types[..^1];
            return inv; // shared across domains: it keeps no site (each site's copy names its own)
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or MemberAccessException or TargetInvocationException)
        {
            return null;
        }
    }

    /// <summary>
    /// The entry point of a handler that is a static method taking exactly the delegate's parameters: called through a
    /// function pointer like the member itself (a static method taking the struct by reference has the calling convention
    /// of the struct's instance method). Null for other handlers (lambdas are instance methods of their closure class).
    /// </summary>
    private static IntPtr? StaticHandler(Delegate? handler)
    {
        if (handler is not { Target: null, Method: { IsStatic: true } m } || handler.GetInvocationList().Length != 1) return null;
        var invoke = handler.GetType().GetMethod("Invoke")!;
        if (m.GetParameters().Length != invoke.GetParameters().Length || m.IsGenericMethod) return null;
        return m.MethodHandle.GetFunctionPointer();
    }

    private static HostInvoker? Build(MethodInfo m, bool pointer, Form form, Delegate? handler)
    {
        try
        {
            var types = new List<Type>();
            if (!m.IsStatic) types.Add(m.DeclaringType!);
            foreach (var p in m.GetParameters()) types.Add(Shape(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType));
            int n = types.Count;
            bool hasResult = m.ReturnType != typeof(void);
            if (hasResult) types.Add(Shape(m.ReturnType));
            var args = types.ToArray();
            Type shape, delegateType;
            switch (form)
            {
                case Form.ValueReceiver:
                    shape = (hasResult ? InvokerShapes.HostValueFunc : InvokerShapes.HostValueAction)[n]!.MakeGenericType(args);
                    delegateType = (hasResult ? InvokerShapes.HostValueFuncDelegates : InvokerShapes.HostValueActionDelegates)[n]!.MakeGenericType(args);
                    break;
                case Form.LastByRef:
                    shape = InvokerShapes.HostOutFunc[n]!.MakeGenericType(args);
                    delegateType = InvokerShapes.HostOutFuncDelegates[n]!.MakeGenericType(args);
                    break;
                default:
                    shape = hasResult ? InvokerShapes.HostFunc[n]!.MakeGenericType(args) : n == 0 ? typeof(HostAction) : InvokerShapes.HostAction[n]!.MakeGenericType(args);
                    delegateType = hasResult ? System.Linq.Expressions.Expression.GetFuncType(args) : System.Linq.Expressions.Expression.GetActionType(args);
                    break;
            }
            if (handler != null && form is Form.Plain or Form.ValueReceiver && TypedHandlers.InFormFor(m, handler.GetType()) is { } inForm && handler.GetType() == inForm.Delegate)
            {
                // a handler taking its structs by reference (they are read in their boxes) or writing its result out
                shape = inForm.Shape;
                delegateType = inForm.Delegate;
            }
            if (handler != null && handler.GetType() != delegateType) return null;
            IntPtr fn = pointer ? m.MethodHandle.GetFunctionPointer() : StaticHandler(handler) ?? IntPtr.Zero;
            Delegate? d = fn != IntPtr.Zero ? null : handler ?? m.CreateDelegate(delegateType);
            var inv = (HostInvoker)Activator.CreateInstance(shape, fn, d)!;
            inv.ArgCount = n;
            inv.ArgTypes = args[..n];
            inv.Instance = !m.IsStatic;
            inv.GuardReceiver = !m.IsStatic && !m.DeclaringType!.IsSealed;
            // a receiver that passed the guard (or whose class is sealed) is a host object: read as it is
            if (!m.IsStatic && form != Form.ValueReceiver) inv.HostArgs = 1;
            inv.BoxedReceiver = form == Form.ValueReceiver && !m.DeclaringType!.IsPrimitive;
            inv.UnwrapResult = hasResult && !m.ReturnType.IsValueType && !m.ReturnType.IsSealed;
            return inv; // shared across domains: it keeps no site (each site's copy names its own)
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or MemberAccessException or TargetInvocationException)
        {
            return null; // stays on the reflection path
        }
    }
}
