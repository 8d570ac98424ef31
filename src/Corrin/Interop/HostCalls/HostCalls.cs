/*
 * Runs host methods and constructors for interpreted code, with arguments and result passed on the
 * thread's slot stack. Call hands over to a bound invoker if the site has one; otherwise
 * CallUnbound tries a redirection, then an interpreted override or a built-in answer for object
 * methods, and last Reflect. Construct makes new objects and tries the redirection before the
 * invoker. Arguments start at argBase, after the receiver if there is one, and the result replaces
 * slot argBase, so whatever still needs that slot, such as a by-ref pointer, must be used first.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>Calls from interpreted code into host methods and constructors.</summary>
internal static class HostCalls
{
    public static void Call(ThreadContext ctx, HostCallSite site, int argBase)
    {
        if (site.Invoker != null) { site.Invoker.Invoke(ctx, argBase, ref ctx.Stack[argBase]); return; }
        CallUnbound(ctx, site, argBase);
    }

    /// <summary>The call without its bound invoker: redirection, interpreted override, or reflection.</summary>
    public static void CallUnbound(ThreadContext ctx, HostCallSite site, int argBase)
    {
        var stack = ctx.Stack;
        if (site.Redirection != null) { Redirect(ctx, site, argBase, false); return; }
        // The single | binds tighter than &&, so the last three tests are one condition: an
        // interpreted receiver qualifies if it is not a value type, or the method comes from an
        // interface, or it is an object method. If CallOnInterpreted declines, the call still goes
        // on to reflection.
        if (site.Ref.HasThis && stack[argBase].O is CorrinObject co && !co.Type.IsValueType | site.Method.DeclaringType!.IsInterface | site.IsObjectMethod)
        {
            if (CallOnInterpreted(ctx, site, argBase, co)) return;
        }
        // To the host such an array is just a CorrinObject[], so its GetType would lose the
        // interpreted element type; the type recorded for the array in ElementTypes is used
        // instead. An array without an entry there goes on to reflection.
        if (site.IsObjectMethod && site.Method.Name == "GetType" && stack[argBase].O is CorrinObject[] arr && Arrays.ElementTypes.TryGetValue(arr, out var et))
        {
            stack[argBase].O = site.Domain.Types.Array(et, 1).ReflectionType;
            return;
        }
        Reflect(ctx, site, argBase);
    }

    private static void Redirect(ThreadContext ctx, HostCallSite site, int argBase, bool newObject)
    {
        var call = new RedirectionCall(ctx, site, argBase, newObject);
        site.Redirection!(ref call);
        call.Finish();
    }

    /// <summary>Host method called on an interpreted receiver: its interpreted override, or the root object's behaviour.</summary>
    private static bool CallOnInterpreted(ThreadContext ctx, HostCallSite site, int argBase, CorrinObject co)
    {
        // Only virtual and interface calls look for an override. A non-virtual call, such as an
        // override calling its base method, must not, or it would enter the same override again
        // without end.
        if (site.Method is MethodInfo mi && (site.IsVirtual || mi.DeclaringType!.IsInterface))
        {
            CorrinMethod? impl;
            // The site remembers the last receiver type and its override, null included, so a run
            // of receivers of one type searches once, even when nothing is found.
            if (ReferenceEquals(site.CachedType, co.Type)) impl = site.CachedOverride;
            else
            {
                impl = co.Type.FindHostOverride(mi.IsGenericMethod ? mi.GetGenericMethodDefinition() : mi);
                if (impl != null && site.Ref.MethodArgs != null && impl.HasGenericParameters) impl = impl.MakeGeneric(site.Ref.MethodArgs);
                site.CachedOverride = impl;
                site.CachedType = co.Type;
            }
            if (impl != null)
            {
                Interpreter.Execute(ctx, impl, argBase);
                return true;
            }
        }
        if (!site.IsObjectMethod) return false;
        // This is also the receiver's slot: the answers below read the receiver through co, and
        // their arguments, before they write, and a numeric answer clears O to drop the receiver
        // reference.
        ref Slot r = ref ctx.Stack[argBase];
        switch (site.Method.Name)
        {
            case "GetType": r.O = co.Type.ReflectionType; return true;
            case "ToString":
                {
                    var ps = site.Method.GetParameters();
                    string? format = ps.Length >= 1 && ps[0].ParameterType == typeof(string) ? ctx.Stack[argBase + 1].O as string : null;
                    r.O = co.Type.IsEnum ? EnumFormat.Format(co.Type, co.Field(0).L, format)
                        : co.Type.IsValueType || co.Type.HostBase == typeof(object) ? co.Type.DefaultText
                        : co.ToString(); // as its host base answers (an exception: name and message)
                    return true;
                }
            case "GetHashCode":
                {
                    // The hash has to agree with Equals below: fields for structs, identity for
                    // classes. An enum hashes as its boxed primitive, so an int value of 5 gives
                    // 5.
                    int h = co.Type.IsEnum ? Values.BoxPrimitive(ref co.Field(0), co.Type.Kind)!.GetHashCode()
                        : co.Type.IsValueType ? Values.FieldsHash(co) : RuntimeHelpers.GetHashCode(co);
                    r.L = 0; r.I = h; r.O = null;
                    return true;
                }
            case "Equals" when site.Method.GetParameters().Length == 1:
                {
                    var other = ctx.Stack[argBase + 1].O;
                    bool eq = co.Type.IsValueType ? other is CorrinObject o2 && Values.FieldsEqual(co, o2) : ReferenceEquals(co, other);
                    r.O = null; r.L = 0; r.I = eq ? 1 : 0;
                    return true;
                }
            case "MemberwiseClone": r.O = co.Clone(); return true;
            case "Finalize": return true;
            case "HasFlag" when co.Type.IsEnum:
                {
                    var flag = ctx.Stack[argBase + 1].O as CorrinObject;
                    long f = flag?.Field(0).L ?? 0;
                    // All the flag's bits must be set: 6 has flag 2, since 6 & 2 is 2, but not
                    // flag 3, since 6 & 3 is also 2.
                    r.O = null; r.L = 0; r.I = (co.Field(0).L & f) == f ? 1 : 0;
                    return true;
                }
            case "CompareTo" when co.Type.IsEnum:
                {
                    var other = ctx.Stack[argBase + 1].O as CorrinObject;
                    r.O = null; r.L = 0; r.I = co.Field(0).L.CompareTo(other?.Field(0).L ?? 0);
                    return true;
                }
        }
        return false;
    }

    /// <summary>The general path: arguments boxed into an array, the method invoked through reflection.</summary>
    private static void Reflect(ThreadContext ctx, HostCallSite site, int argBase)
    {
        var stack = ctx.Stack;
        var h = site.Ref;
        int first = h.HasThis ? 1 : 0;
        object? target = null;
        bool writeBackReceiver = false;
        if (h.HasThis)
        {
            ref Slot r = ref stack[argBase];
            // A struct method must change the receiver's location, not a copy. If the location is
            // a cell with a box, the method runs on that box; otherwise a host struct is loaded,
            // boxed, and stored back after the call unless the receiver is read-only.
            if (site.ReceiverIsValue)
            {
                var dt = h.DeclaringType;
                if (dt.Kind == ValueKind.HostValue && !Unsafe.IsNullRef(ref Pointers.Cell(ref r)))
                {
                    // the box held by the location is the value: host methods change it in place
                    ref Slot cell = ref Pointers.Cell(ref r);
                    // A location not yet given a value holds no box, so a default one is made for
                    // the method to run on; an empty nullable stays null.
                    if (cell.O == null && !dt.IsNullable) Values.InitDefault(ref cell, dt);
                    target = cell.O;
                }
                else if (Pointers.IsWritableContainer(r))
                {
                    Slot tmp = default;
                    Pointers.Load(ref tmp, ref r, dt);
                    target = Values.Box(ref tmp, dt);
                    writeBackReceiver = target != null && !site.ReceiverReadOnly && dt.Kind == ValueKind.HostValue;
                }
                else target = r.O;
                // A constructor needs no existing value, since it builds a new one below and
                // stores that.
                if (target == null && site.Method is not ConstructorInfo) throw new NullReferenceException();
            }
            else
            {
                target = r.O is CorrinObject co ? Values.HostView(co, site.Method.DeclaringType!) : r.O;
                if (target == null) throw new NullReferenceException();
            }
        }
        var ps = h.ParamTypes;
        var args = ps.Length == 0 ? [] : new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            ref Slot s = ref stack[argBase + first + i];
            var pt = ps[i];
            // The array gets the value behind the pointer; reflection puts the host's changes back
            // into this array, from which WriteBack takes them.
            if (pt.IsByRef) args[i] = ByRefArgument(ref s, pt.ElementType!);
            else args[i] = Values.ToHost(ref s, pt);
        }
        object? result;
        if (site.Method is ConstructorInfo ci)
        {
            if (site.ReceiverIsValue)
            {
                // a value's constructor called on its storage: build the value and store it there
                var v = ci.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);
                var declaring = site.Ref.DeclaringType;
                if (declaring.Kind.IsPrimitive())
                {
                    Slot made = default;
                    Values.FromHost(v, declaring, ref made);
                    Pointers.Store(ref stack[argBase], ref made, declaring);
                }
                else Pointers.StoreObject(ref stack[argBase], v);
                WriteBack(stack, argBase + first, site, args);
                return;
            }
            if (target is CorrinObject) return; // the root object's constructor: nothing to do
            // A registered adaptor is fully constructed when it is made, its host base's parameterless constructor
            // included: running that again from the interpreted constructor would only reset the host part (an
            // engine component would lose its scene object). Constructors with arguments still run, to pass their
            // state; generated proxies are made uninitialized and need every base constructor.
            if (args.Length == 0 && target is ICrossBindingAdaptorInstance && !target.GetType().Assembly.IsDynamic) return;
            ci.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
            WriteBack(stack, argBase + first, site, args);
            return;
        }
        var method = site.Method;
        // Reflection dispatches a virtual method on the target's own type, so a base call on an
        // adaptor would land in its override again. BaseCallFor supplies a method for the base
        // call; if it has none, the method itself is used.
        if (!site.IsVirtual && method.IsVirtual && target is ICrossBindingAdaptorInstance) method = site.Domain.Interop.BaseCallFor(target.GetType(), (MethodInfo)method) ?? method;
        // DoNotWrapExceptions lets a host exception reach the caller as itself, not inside a
        // TargetInvocationException.
        result = method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
        // The stores run in this order because the result overwrites slot argBase, which holds the
        // receiver's pointer or, in a static call, perhaps the pointer of the first by-ref
        // argument.
        if (site.AnyByRef) WriteBack(stack, argBase + first, site, args);
        if (writeBackReceiver)
        {
            Slot back = default;
            Values.FromHost(target, h.DeclaringType, ref back);
            Pointers.Store(ref stack[argBase], ref back, h.DeclaringType);
        }
        if (h.ReturnType.Kind != ValueKind.Void)
        {
            Values.FromHost(result, h.ReturnType, ref stack[argBase]);
        }
    }

    /// <summary>The current value behind a by-ref argument; an interpreted struct is passed as its own block (same identity).</summary>
    internal static object? ByRefArgument(ref Slot pointer, CorrinType element)
    {
        if (element.Kind == ValueKind.Value && pointer.O is CorrinObject block) return block;
        if (element.Kind == ValueKind.HostValue && !Unsafe.IsNullRef(ref Pointers.Cell(ref pointer))) return Pointers.Cell(ref pointer).O;
        Slot tmp = default;
        Pointers.Load(ref tmp, ref pointer, element);
        return Values.ToHost(ref tmp, element);
    }

    /// <summary>
    /// Stores by-ref results through the pointers, which must still be in their argument slots;
    /// firstArg is already past any receiver, so parameter i is at firstArg + i.
    /// </summary>
    private static void WriteBack(Slot[] stack, int firstArg, HostCallSite site, object?[] args)
    {
        var ps = site.Ref.ParamTypes;
        for (int i = 0; i < ps.Length; i++)
        {
            if (!site.ByRef[i]) continue;
            var et = ps[i].ElementType!;
            Slot tmp = default;
            if (et.Kind == ValueKind.Value && stack[firstArg + i].O is CorrinObject block)
            {
                // the block itself was passed; the host may have stored another value (or the default) in its place
                if (args[i] is CorrinObject src) { if (!ReferenceEquals(src, block)) block.CopyFrom(src); }
                else block.Reset();
                continue;
            }
            Values.FromHost(args[i], et, ref tmp);
            Pointers.Store(ref stack[firstArg + i], ref tmp, et);
        }
    }

    /// <summary>
    /// There is no receiver slot: the first argument is at argBase, and the new object takes its
    /// place at the end.
    /// </summary>
    public static void Construct(ThreadContext ctx, HostCallSite site, int argBase)
    {
        if (site.Redirection != null) { Redirect(ctx, site, argBase, true); return; }
        if (site.Invoker != null) { site.Invoker.Invoke(ctx, argBase, ref ctx.Stack[argBase]); return; } // constructors taking spans: an emitted stub
        var stack = ctx.Stack;
        var ps = site.Ref.ParamTypes;
        var args = ps.Length == 0 ? [] : new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            if (ps[i].IsByRef) args[i] = ByRefArgument(ref stack[argBase + i], ps[i].ElementType!);
            else args[i] = Values.ToHost(ref stack[argBase + i], ps[i]);
        }
        var ci = (ConstructorInfo)site.Method;
        // A by-ref-like struct cannot be boxed, and Invoke returns an object, so such a type is
        // refused before the call.
        if (ci.DeclaringType!.IsByRefLike)
            throw CorrinErrors.ByRefLikeConstructor(ci.DeclaringType.FullName!);
        var result = ci.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);
        if (site.AnyByRef) WriteBack(stack, argBase, site, args);
        Values.FromHost(result, site.Ref.DeclaringType, ref stack[argBase]);
    }
}
