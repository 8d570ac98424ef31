using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// Host methods that take or return spans, bound once to an emitted stub where dynamic code is allowed.
/// The stub reads its arguments from the interpreter slots, builds real spans over the interpreted spans'
/// memory (strings and arrays are viewed in place; slot memory is copied in and written back), calls the
/// method directly and maps a returned span back to the argument memory it points into.
/// </summary>
internal static class SpanStubs
{
    /// <summary>Whether a host method has a span among its parameters or as its result.</summary>
    public static bool UsesSpans(MethodBase m)
        => m.GetParameters().Any(p => IsSpan(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType))
            || m is MethodInfo mi && IsSpan(mi.ReturnType.IsByRef ? mi.ReturnType.GetElementType()! : mi.ReturnType);

    public static bool IsSpan(Type t) => t.IsGenericType && !t.IsGenericTypeDefinition
        && (t.GetGenericTypeDefinition() == typeof(Span<>) || t.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>));

    /// <summary>Why no stub can serve the method: a by-ref-like type other than a span, or too many arguments.</summary>
    public static string WhyUnbound(MethodBase m)
    {
        var types = m.GetParameters().Select(p => p.ParameterType).Append(m is MethodInfo mi ? mi.ReturnType : typeof(void)).Append(m.DeclaringType!);
        foreach (var t in types)
        {
            var e = t.IsByRef ? t.GetElementType()! : t;
            if (e.IsByRefLike && !IsSpan(e)) return $"uses the by-ref-like type {e.Name}, which interpreted code cannot hold";
            if (t.IsByRef && IsSpan(e)) return "takes a span by reference";
        }
        return m.GetParameters().Length + (m.IsStatic ? 0 : 1) > MaxArguments ? $"takes more than {MaxArguments} arguments" : "its signature cannot be bound";
    }

    /// <summary>The stub for a call site, or null when the method's shape is not one a stub can serve.</summary>
    public static HostInvoker? TryBuild(HostCallSite site, bool newObject)
    {
        if (!ProxyBuilder.Available) return null;
        try { return Build(site, newObject); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException) { return null; }
    }

    private static HostInvoker? Build(HostCallSite site, bool newObject)
    {
        var m = site.Method;
        var dt = m.DeclaringType!;
        // a by-ref-like receiver is a value host code lent (LentValue): called in place
        bool lentReceiver = dt.IsByRefLike && !IsSpan(dt) && !m.IsStatic && m is MethodInfo;
        if (m.ContainsGenericParameters || dt.IsByRefLike && !lentReceiver || m is MethodInfo { ReturnType.IsByRef: true }) return null;
        var ps = m.GetParameters();
        bool ctor = m is ConstructorInfo;
        // a constructor called on existing storage (a struct local) finds the storage's pointer first
        bool inPlace = ctor && !newObject;
        if (inPlace && !dt.IsValueType) return null;
        bool instance = !m.IsStatic && !ctor;
        int first = instance || inPlace ? 1 : 0;
        int resultType = ps.Length + 1;
        // interpreted types: [0] receiver, [1..n] parameters (element types for spans), [n+1] result
        var types = new CorrinType[ps.Length + 2];
        if (first + ps.Length > MaxArguments) return null;
        var dm = new DynamicMethod("span:" + dt.Name + "." + m.Name, typeof(void), [typeof(SpanInvoker), typeof(Slot[]), typeof(int)], typeof(SpanStubs).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var args = new LocalBuilder[ps.Length];
        var copies = new LocalBuilder?[ps.Length];

        LocalBuilder? receiver = null;
        if (instance)
        {
            types[0] = site.Ref.DeclaringType;
            if (lentReceiver)
            {
                receiver = il.DeclareLocal(dt.MakeByRefType());
                il.Emit(OpCodes.Ldarg_1);
                EmitIndex(il, 0);
                il.Emit(OpCodes.Call, Helper(nameof(SpanArgs.LentArg), dt));
                il.Emit(OpCodes.Stloc, receiver);
            }
            else if (dt.IsValueType)
            {
                receiver = il.DeclareLocal(dt);
                EmitHelper(il, nameof(SpanArgs.ValueReceiver), dt, 0, 0);
                il.Emit(OpCodes.Stloc, receiver);
            }
            else
            {
                receiver = il.DeclareLocal(dt);
                il.Emit(OpCodes.Ldarg_1);
                EmitIndex(il, 0);
                il.Emit(OpCodes.Call, Helper(nameof(SpanArgs.Receiver), dt));
                il.Emit(OpCodes.Stloc, receiver);
            }
        }
        for (int i = 0; i < ps.Length; i++)
        {
            var pt = ps[i].ParameterType;
            var ct = site.Ref.ParamTypes[i];
            int slot = first + i;
            if (pt.IsByRef)
            {
                var et = pt.GetElementType()!;
                if (IsSpan(et)) return null;
                types[i + 1] = ct.ElementType ?? ct;
                if (et.IsByRefLike)
                {
                    args[i] = il.DeclareLocal(pt);
                    il.Emit(OpCodes.Ldarg_1);
                    EmitIndex(il, slot);
                    il.Emit(OpCodes.Call, Helper(nameof(SpanArgs.LentArg), et));
                    il.Emit(OpCodes.Stloc, args[i]);
                    continue;
                }
                args[i] = il.DeclareLocal(et);
                EmitHelper(il, nameof(SpanArgs.ByRefArg), et, slot, i + 1);
                il.Emit(OpCodes.Stloc, args[i]);
            }
            else if (IsSpan(pt))
            {
                var element = pt.GetGenericArguments()[0];
                types[i + 1] = ElementOf(site, ct, element);
                args[i] = il.DeclareLocal(pt);
                if (pt.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>))
                    EmitHelper(il, nameof(SpanArgs.ReadOnlyArg), element, slot, i + 1);
                else
                {
                    copies[i] = il.DeclareLocal(element.MakeArrayType());
                    EmitHelper(il, nameof(SpanArgs.WritableArg), element, slot, i + 1, extra: copies[i]);
                }
                il.Emit(OpCodes.Stloc, args[i]);
            }
            else if (pt.IsByRefLike || pt.IsPointer) return null;
            else
            {
                types[i + 1] = ct;
                args[i] = il.DeclareLocal(pt);
                EmitHelper(il, nameof(SpanArgs.Arg), pt, slot, i + 1);
                il.Emit(OpCodes.Stloc, args[i]);
            }
        }

        // the call
        if (instance) il.Emit(dt.IsValueType && !lentReceiver ? OpCodes.Ldloca : OpCodes.Ldloc, receiver!);
        for (int i = 0; i < ps.Length; i++) il.Emit(ps[i].ParameterType.IsByRef && !Lent(ps[i]) ? OpCodes.Ldloca : OpCodes.Ldloc, args[i]);
        Type result;
        if (m is ConstructorInfo ci) { il.Emit(OpCodes.Newobj, ci); result = dt; }
        else
        {
            var mi = (MethodInfo)m;
            // a base call (call of a virtual method) must not dispatch again
            il.Emit(instance && !dt.IsValueType && mi.IsVirtual && site.IsVirtual ? OpCodes.Callvirt : OpCodes.Call, mi);
            result = mi.ReturnType;
        }
        LocalBuilder? value = null;
        if (result != typeof(void))
        {
            value = il.DeclareLocal(result);
            il.Emit(OpCodes.Stloc, value);
        }

        // write-backs: copied span memory, by-ref arguments, a changeable struct receiver
        for (int i = 0; i < ps.Length; i++)
        {
            int slot = first + i;
            if (copies[i] != null)
            {
                var element = ps[i].ParameterType.GetGenericArguments()[0];
                EmitSlotArgs(il, slot, i + 1);
                il.Emit(OpCodes.Ldloc, copies[i]!);
                il.Emit(OpCodes.Call, Helper(nameof(SpanArgs.CopyBack), element));
            }
            else if (ps[i].ParameterType.IsByRef && !ps[i].IsIn && !Lent(ps[i]))
            {
                var et = ps[i].ParameterType.GetElementType()!;
                EmitSlotArgs(il, slot, i + 1);
                il.Emit(OpCodes.Ldloc, args[i]);
                il.Emit(OpCodes.Call, Helper(nameof(SpanArgs.StoreByRef), et));
            }
        }
        if (instance && dt.IsValueType && !lentReceiver && !site.ReceiverReadOnly)
        {
            EmitSlotArgs(il, 0, 0);
            il.Emit(OpCodes.Ldloc, receiver!);
            il.Emit(OpCodes.Call, Helper(nameof(SpanArgs.StoreReceiver), dt));
        }
        if (inPlace)
        {
            types[0] = site.Ref.DeclaringType;
            EmitSlotArgs(il, 0, 0);
            il.Emit(OpCodes.Ldloc, value!);
            il.Emit(OpCodes.Call, Helper(nameof(SpanArgs.StoreByRef), dt));
            value = null;
        }

        // the result takes the first argument's place
        if (value != null)
        {
            if (IsSpan(result))
            {
                var element = result.GetGenericArguments()[0];
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldloc, value);
                il.Emit(OpCodes.Call, Helper(result.GetGenericTypeDefinition() == typeof(Span<>) ? nameof(SpanArgs.WritableResult) : nameof(SpanArgs.ReadOnlyResult), element));
            }
            else if (HeldEnumerator.CurrentOf(result) is { } current)
            {
                types[resultType] = site.Domain.Types.FromHost(current);
                EmitDrain(il, value, result, current, resultType);
            }
            else if (result.IsByRefLike || result.IsPointer) return null;
            else
            {
                types[resultType] = ctor ? site.Ref.DeclaringType : site.Ref.ReturnType;
                EmitSlotArgs(il, -1, resultType);
                il.Emit(OpCodes.Ldloc, value);
                il.Emit(OpCodes.Call, Helper(nameof(SpanArgs.Result), result));
            }
        }
        il.Emit(OpCodes.Ret);
        var invoker = new SpanInvoker(types, (SpanStubBody)dm.CreateDelegate(typeof(SpanStubBody)))
        {
            ArgCount = first + ps.Length, Instance = instance, Site = site,
            // an interpreted class deriving from the host class may override the method
            GuardReceiver = instance && site.IsVirtual && !m.IsFinal && !dt.IsSealed,
        };
        Span<int> slots = stackalloc int[invoker.ArgCount];
        for (int k = 0; k < slots.Length; k++) slots[k] = k;
        return invoker.WithSlots(slots, 0, 0);
    }

    // A by-ref-like enumerator result: run to its end here, its elements kept for the interpreted code (HeldEnumerator).
    private static void EmitDrain(ILGenerator il, LocalBuilder enumerator, Type type, Type current, int resultType)
    {
        var items = il.DeclareLocal(typeof(List<Slot>));
        il.Emit(OpCodes.Newobj, typeof(List<Slot>).GetConstructor(Type.EmptyTypes)!);
        il.Emit(OpCodes.Stloc, items);
        Label next = il.DefineLabel(), done = il.DefineLabel();
        il.MarkLabel(next);
        il.Emit(OpCodes.Ldloca, enumerator);
        il.Emit(OpCodes.Call, type.GetMethod("MoveNext", Type.EmptyTypes)!);
        il.Emit(OpCodes.Brfalse, done);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Ldloc, items);
        il.Emit(OpCodes.Ldloca, enumerator);
        il.Emit(OpCodes.Call, type.GetProperty("Current")!.GetMethod!);
        if (IsSpan(current))
        {
            var element = current.GetGenericArguments()[0];
            if (current.GetGenericTypeDefinition() == typeof(Span<>))
                il.Emit(OpCodes.Call, typeof(Span<>).MakeGenericType(element).GetMethod("op_Implicit", [current])!);
            il.Emit(OpCodes.Call, Helper(nameof(SpanArgs.KeepSpan), element));
        }
        else
        {
            il.Emit(OpCodes.Ldc_I4, resultType);
            il.Emit(OpCodes.Call, Helper(nameof(SpanArgs.KeepValue), current));
        }
        il.Emit(OpCodes.Br, next);
        il.MarkLabel(done);
        if (type.GetMethod("Dispose", Type.EmptyTypes) is { } dispose)
        {
            il.Emit(OpCodes.Ldloca, enumerator);
            il.Emit(OpCodes.Call, dispose);
        }
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Ldloc, items);
        il.Emit(OpCodes.Call, typeof(SpanArgs).GetMethod(nameof(SpanArgs.HeldResult))!);
    }

    private static bool Lent(ParameterInfo p) => p.ParameterType.IsByRef && p.ParameterType.GetElementType()!.IsByRefLike && !IsSpan(p.ParameterType.GetElementType()!);

    /// <summary>Whether the method is called on, or takes by reference, a by-ref-like host value lent to interpreted code.</summary>
    public static bool UsesLentValues(MethodBase m)
        => m.DeclaringType is { IsByRefLike: true } dt && !IsSpan(dt) && !m.IsStatic && m is MethodInfo || m.GetParameters().Any(Lent);

    /// <summary>Whether the method returns a by-ref-like enumerator a stub can hold for interpreted code.</summary>
    public static bool ReturnsHeldEnumerator(MethodBase m) => m is MethodInfo mi && HeldEnumerator.CurrentOf(mi.ReturnType) != null;

    /// <summary>Most arguments (receiver included) a stub takes: the invoker names that many argument slots.</summary>
    private const int MaxArguments = 6;

    private static readonly FieldInfo[] ArgumentSlots = new[] { "A0", "A1", "A2", "A3", "A4", "A5" }.Select(n => typeof(HostInvoker).GetField(n)!).ToArray();

    /// <summary>Pushes the absolute stack index of argument <paramref name="slot"/> (-1: the result's slot).</summary>
    private static void EmitIndex(ILGenerator il, int slot)
    {
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, slot < 0 ? typeof(HostInvoker).GetField(nameof(HostInvoker.Result))! : ArgumentSlots[slot]);
        il.Emit(OpCodes.Add);
    }

    /// <summary>The interpreted element type of a span parameter.</summary>
    private static CorrinType ElementOf(HostCallSite site, CorrinType spanType, Type hostElement)
        => spanType.TypeArgs?[0] ?? site.Domain.Types.FromHost(hostElement);

    /// <summary>Pushes (stack, index of the argument's slot, types[type]): the arguments every helper starts with.</summary>
    private static void EmitSlotArgs(ILGenerator il, int slot, int type)
    {
        il.Emit(OpCodes.Ldarg_1);
        EmitIndex(il, slot);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, typeof(SpanInvoker).GetField(nameof(SpanInvoker.Types))!);
        il.Emit(OpCodes.Ldc_I4, type);
        il.Emit(OpCodes.Ldelem_Ref);
    }

    private static void EmitHelper(ILGenerator il, string name, Type t, int slot, int type, LocalBuilder? extra = null)
    {
        EmitSlotArgs(il, slot, type);
        if (extra != null) il.Emit(OpCodes.Ldloca, extra);
        il.Emit(OpCodes.Call, Helper(name, t));
    }

    private static MethodInfo Helper(string name, Type t)
        => typeof(SpanArgs).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!.MakeGenericMethod(t);
}
