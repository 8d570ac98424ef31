using System.Reflection;
using Corrin.Interop;
using Corrin.Runtime;
using Corrin.Types;
using Mono.Cecil;
using Mono.Cecil.Cil;
using CilInstruction = Mono.Cecil.Cil.Instruction;

namespace Corrin.Transform;

internal sealed partial class Transformer
{
    private Domain Domain => _sys.Domain;

    private void TranslateCall(Code code, MethodReference mr)
    {
        if (code == Code.Call && TryIntrinsic(mr)) return;
        var member = _sys.ResolveMember(mr, _ctx);
        var constrained = _constrained;
        _constrained = null;
        int n = mr.Parameters.Count + (mr.HasThis ? 1 : 0);
        if (member is HostMethodRef { Method: ConstructorInfo root } && root.DeclaringType == typeof(object))
        {
            Pop(); // the root object's constructor does nothing: not even its receiver needs a slot
            return;
        }
        if (constrained == null && member is HostMethodRef bound && TryBoundHostCall(code, bound, n)) return;
        if (constrained == null && member is CorrinMethod accessor && TryInlineAccessor(code, accessor, n)) return;
        if (constrained == null && member is CorrinMethod direct && CallsDirectly(code, direct)
            && TryInlineCall(direct, n, checkReceiver: code == Code.Callvirt)) return;
        // A delegate invoked where it is kept (a local or an argument) is read there, not copied into the call's
        // first slot; so is a single number argument kept so, which the call puts where its target reads it.
        bool invokesDelegate = constrained == null && IsDelegateInvoke(member);
        int delegateFrom = invokesDelegate ? KeptIn(_stack[_depth - n]) : -1;
        int argFrom = invokesDelegate && n == 2 && _stack[_depth - 1].Type.Kind.IsPrimitive() ? KeptIn(_stack[_depth - 1]) : -1;
        for (int d = _depth - n; d < _depth; d++)
            if (!(d == _depth - n && delegateFrom >= 0 || d == _depth - 1 && argFrom >= 0)) Materialize(d);
        int argBase = SlotAt(_depth - n);
        if (delegateFrom < 0) delegateFrom = argBase;

        if (constrained != null)
        {
            member = Constrain(constrained, member, argBase, ref code);
        }
        for (int i = 0; i < n; i++) Pop();

        if (member is CorrinMethod m)
        {
            if (m.DeclaringType.Name == "<PrivateImplementationDetails>" && m.Name.StartsWith("InlineArray", StringComparison.Ordinal) && m.MethodArgs is { Length: 2 })
            {
                // the compiler's read-only forms (readonly members, `in` buffers) work alike
                int kind = m.Name switch
                {
                    "InlineArrayElementRef" or "InlineArrayElementRefReadOnly" => 0,
                    "InlineArrayFirstElementRef" or "InlineArrayFirstElementRefReadOnly" => 1,
                    "InlineArrayAsSpan" or "InlineArrayAsReadOnlySpan" => 2,
                    _ => throw Unsupported($"inline array helper {m.Name}"),
                };
                Emit(Op.InlineArray, argBase, k: kind, r: m.MethodArgs);
                Push(m.ReturnType, argBase);
                return;
            }
            if (m.DeclaringType.IsDelegate && m.Name == "Invoke")
            {
                Emit(argFrom >= 0 ? Op.CallDelegateArg : Op.CallDelegate, argBase, delegateFrom, argFrom, r: new DelegateCallSite(m.DeclaringType.HostRepresentation, m.Params, m.ReturnType, null));
            }
            else if (DispatchesVirtually(code, m))
            {
                Emit(Op.CallVirt, argBase, r: new VirtualCallSite(m));
            }
            else
            {
                if (!m.Definition.HasBody)
                    throw Unsupported($"call to {m.FullName}, which has no body");
                Emit(Op.Call, argBase, code == Code.Callvirt ? 1 : 0, r: m);
            }
            if (m.ReturnType.Kind != ValueKind.Void) Push(m.ReturnType, argBase);
            return;
        }

        var h = (HostMethodRef)member;
        if (h.ArrayOp != null)
        {
            Emit(Op.ArrayOp, argBase, r: new ArrayOpSite(h.ArrayOp, h.DeclaringType.ElementType!, h.DeclaringType.ArrayRank));
            if (h.ReturnType.Kind != ValueKind.Void) Push(h.ReturnType, argBase);
            return;
        }
        if (TrySpanMember(h, argBase)) return;
        if (typeof(Delegate).IsAssignableFrom(h.Method.DeclaringType) && h.Method.Name == "Invoke")
        {
            // delegates over host methods are invoked through the delegate type's own Invoke, bound once
            var invoker = _optimize && h.Unbound == null ? Domain.Interop.CreateCallSite(h, true).Invoker : null;
            Emit(argFrom >= 0 ? Op.CallDelegateArg : Op.CallDelegate, argBase, delegateFrom, argFrom, r: new DelegateCallSite(h.DeclaringType.HostRepresentation, h.ParamTypes, h.ReturnType, invoker));
            if (h.ReturnType.Kind != ValueKind.Void) Push(h.ReturnType, argBase);
            return;
        }
        var site = Domain.Interop.CreateCallSite(h, code == Code.Callvirt);
        Emit(Op.CallHost, argBase, r: site);
        if (h.ReturnType is { IsByRef: true, ElementType: { } referred } && !ReturnsReadOnlyReference(h.Method)) GuardViewedReference(referred, argBase);
        if (h.ReturnType.Kind != ValueKind.Void) Push(h.ReturnType, argBase);
    }

    private static bool ReturnsReadOnlyReference(System.Reflection.MethodBase m)
        => m is System.Reflection.MethodInfo mi && (mi.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.InteropServices.InAttribute))
            || mi.ReturnParameter.IsDefined(typeof(System.Runtime.CompilerServices.IsReadOnlyAttribute), false));

    /// <summary>The local or argument slot an operand is kept in, or -1 (a constant, an address, an evaluation slot).</summary>
    private int KeptIn(in StackEntry e) => e.Loc >= 0 && e.Loc < _evalBase ? e.Loc : -1;

    private static bool IsDelegateInvoke(object member) => member switch
    {
        CorrinMethod m => m.DeclaringType.IsDelegate && m.Name == "Invoke",
        HostMethodRef h => h.ArrayOp == null && typeof(Delegate).IsAssignableFrom(h.Method.DeclaringType) && h.Method.Name == "Invoke",
        _ => false,
    };

    /// <summary>
    /// A host call with a bound invoker: the invoker reads the arguments where they already are (locals,
    /// arguments, stack slots; only constants are written out) and writes the result straight into its
    /// destination, often the local a following store names.
    /// </summary>
    // The commonest static shapes get ops of their own, so the call skips the invoker: (int, int) -> int, (T) -> T for
    // int, double and float (engine math: Sin, Abs, Sqrt), and (T, T) -> T for long, double and float
    private static Op? DirectHostOp(System.Reflection.MethodBase m, int n)
    {
        if (m is not System.Reflection.MethodInfo { IsStatic: true, ContainsGenericParameters: false } mi || mi.CallingConvention.HasFlag(System.Reflection.CallingConventions.VarArgs))
            return null;
        var ps = mi.GetParameters();
        if (ps.Length != n || ps.Any(p => p.ParameterType != mi.ReturnType)) return null;
        var t = mi.ReturnType;
        return n switch
        {
            1 when t == typeof(int) => Op.CallHostI4,
            1 when t == typeof(double) => Op.CallHostR8,
            1 when t == typeof(float) => Op.CallHostR4,
            2 when t == typeof(int) => Op.CallHostI4I4,
            2 when t == typeof(long) => Op.CallHostI8I8,
            2 when t == typeof(double) => Op.CallHostR8R8,
            2 when t == typeof(float) => Op.CallHostR4R4,
            _ => null,
        };
    }

    /// <summary>The int-widening conversion a two-argument direct op can do itself on its last argument.</summary>
    private static Op? WidenedBy(Op direct) => direct switch
    {
        Op.CallHostI8I8 => Op.ConvI4ToI8,
        Op.CallHostR8R8 => Op.ConvI4ToR8,
        Op.CallHostR4R4 => Op.ConvI4ToR4,
        _ => null,
    };

    private bool TryBoundHostCall(Code code, HostMethodRef h, int n, bool newObject = false)
    {
        if (!_optimize || h.ArrayOp != null || typeof(Delegate).IsAssignableFrom(h.Method.DeclaringType)
            || h.Method is System.Reflection.ConstructorInfo != newObject && !(h.Method.DeclaringType!.IsValueType && !newObject))
            return false;
        var site = Domain.Interop.CreateCallSite(h, code == Code.Callvirt, newObject);
        if (site.Invoker == null) return false;
        var shape = site.Invoker;
        // the commonest static shapes have ops of their own (DirectHostOp), which take every argument from a slot
        var direct = site.Redirection == null ? DirectHostOp(h.Method, n) : null;
        Span<int> args = stackalloc int[n];
        // number constants loaded as arguments (`Mix(acc, i, 3, 5)`, `v * 0.01f`) stay in the invoker: no op writes them each time
        Execution.Slot[]? constants = null;
        int constantArgs = 0;
        for (int k = 0; k < n; k++)
        {
            int d = _depth - n + k;
            if (_stack[d].Loc == -1 && direct == null && shape.TakesConstant(k))
            {
                (constants ??= new Execution.Slot[n])[k].L = _stack[d].Const;
                constantArgs |= 1 << k;
                args[k] = SlotAt(d);
                continue;
            }
            if (_stack[d].Loc == -1) Materialize(d);
            args[k] = _stack[d].Loc;
        }
        // constants of other kinds were loaded by the last ops just now: take those back, last argument first
        for (int k = n - 1; k >= 0 && direct == null; k--)
        {
            if ((constantArgs & (1 << k)) != 0) continue;
            if (!shape.TakesConstant(k) || !(LastOpFoldable(args[k], Op.LdcR8) || LastOpFoldable(args[k], Op.LdcI8)) || SlotShared(args[k])) break;
            (constants ??= new Execution.Slot[n])[k].L = TakeLast().K;
            constantArgs |= 1 << k;
        }
        // an int widened for the last argument just now (`Max(total, i)`): a direct op widens it itself, one op fewer
        bool widened = direct is { } plain && n == 2 && WidenedBy(plain) is { } conv && LastOpFoldable(args[1], conv) && !SlotShared(args[1]);
        if (widened) args[1] = TakeLast().B;
        // a bound struct local's own member called on its address, taken just now: the invoker reads the local itself
        bool receiverInLocal = h.Method is System.Reflection.MethodInfo { IsStatic: false } && shape.BoxedReceiver
            && LastOpFoldable(args[0], Op.LdLoca) && _out[^1].B is var local && local < _evalBase
            && !_addressTaken.Contains(local) && IsBoundValue(SlotType(local));
        if (receiverInLocal) args[0] = TakeLast().B;
        // references whose static type is a sealed host class cannot be interpreted instances: read without a test
        int hostArgs = 0;
        for (int k = 0; k < n; k++)
            if (_stack[_depth - n + k].Type is { Kind: ValueKind.Ref, HostType.IsSealed: true } t && t.IsHostOnly()) hostArgs |= 1 << k;
        int spill = SlotAt(_depth - n);
        for (int k = 0; k < n; k++) Pop();
        var resultType = newObject ? h.DeclaringType : h.ReturnType;
        int? inPlace = resultType.Kind != ValueKind.Void ? BoundValueResult(resultType) ?? BoundScratchResult(resultType) : null;
        int result = inPlace ?? (resultType.Kind != ValueKind.Void ? PushResult(resultType) : spill);
        if (direct != null)
        {
            var op = !widened ? direct.Value : direct.Value switch { Op.CallHostI8I8 => Op.CallHostI8I8W, Op.CallHostR8R8 => Op.CallHostR8R8W, _ => Op.CallHostR4R4W };
            Emit(op, result, args[0], n > 1 ? args[1] : 0, k: (long)h.Method.MethodHandle.GetFunctionPointer());
        }
        else
        {
            var invoker = shape.WithSlots(args, result, spill);
            invoker.InPlaceResult = inPlace != null;
            invoker.ReceiverInLocal = receiverInLocal;
            invoker.ConstantArgs = constantArgs;
            invoker.Constants = constants;
            invoker.HostArgs |= hostArgs;
            if (invoker.Entry != 0) Emit(Op.CallHostTyped, result, k: invoker.Entry, r: invoker);
            else Emit(Op.CallHostBound, result, r: invoker);
        }
        return true;
    }

    /// <summary>Whether more than one value on the stack is in <paramref name="slot"/> (after a dup): then its load is not the call's alone to take back.</summary>
    private bool SlotShared(int slot)
    {
        int uses = 0;
        for (int d = 0; d < _depth; d++)
            if (_stack[d].Loc == slot) uses++;
        return uses != 1;
    }

    /// <summary>
    /// The constrained. prefix: reference types dereference the receiver pointer; value types with their
    /// own implementation call it directly; other value types are boxed.
    /// </summary>
    private object Constrain(CorrinType t, object member, int argBase, ref Code code)
    {
        // Wherever code is set to Call, the returned member is the exact target: TranslateCall
        // must not dispatch on it again, and a receiver, if there is one, remains a pointer.
        if (SpanOwnMember(t, member) is { } own) { code = Code.Call; return own; }
        if (StaticInterfaceMember(t, member) is { } impl0) { code = Code.Call; return impl0; }
        if (t.Kind == ValueKind.Ref)
        {
            // The slot held the address of a reference and now holds the reference itself. The
            // simulated entry still says by-ref, so its type is corrected next; ArgCount has to
            // include the receiver for that index to hit it.
            Emit(Op.LdInd, argBase, argBase, (int)ValueKind.Ref, r: t);
            _stack[_depth - (member is CorrinMethod cm ? cm.ArgCount : ((HostMethodRef)member).ArgCount)].Type = t;
            return member;
        }
        if (t.IsInterpreted && !t.IsEnum)
        {
            // Host overrides are looked up by generic method definition, so a constructed method
            // is reduced to its definition first.
            CorrinMethod? impl = member switch
            {
                CorrinMethod m => t.ResolveVirtual(m),
                HostMethodRef h when h.Method is MethodInfo mi => t.FindHostOverride(mi.IsGenericMethod ? mi.GetGenericMethodDefinition() : mi),
                _ => null,
            };
            // Only an implementation declared by the struct itself can run on the pointer. One
            // that comes from elsewhere, such as a base class, expects an object, so that case
            // drops through to boxing.
            if (impl != null && ReferenceEquals(impl.DeclaringType, t))
            {
                if (member is CorrinMethod gm && gm.MethodArgs != null && impl.MethodArgs == null) impl = impl.MakeGeneric(gm.MethodArgs);
                code = Code.Call;
                return impl;
            }
            Emit(Op.Box, argBase, argBase, r: t);
            return member;
        }
        if (member is HostMethodRef hm && hm.Method.DeclaringType == t.HostType && !t.IsEnum)
        {
            code = Code.Call; // the value type's own method: called on the pointer
            return member;
        }
        // Example: IComparable<int>.CompareTo with t being int. The member belongs to the
        // interface, not to int, so the slot goes from pointer to the value 42 to a boxed 42, and
        // the call stays virtual. The load must come first, because Box here takes the value and
        // not its address.
        Emit(Op.LdInd, argBase, argBase, (int)t.Kind, r: t);
        Emit(Op.Box, argBase, argBase, r: t);
        return member;
    }

    /// <summary>
    /// A static abstract or static virtual interface member called through a type parameter (<c>T.Zero</c>,
    /// <c>a + b</c> over <c>INumber&lt;T&gt;</c>): the type argument's own implementation, or the interface's
    /// default body. There is no receiver, so nothing is loaded or boxed. Null for every other call.
    /// </summary>
    private object? StaticInterfaceMember(CorrinType t, object member)
    {
        switch (member)
        {
            case CorrinMethod { IsStatic: true } sm when sm.DeclaringType.IsInterface:
                if (!t.IsInterpreted) return null;
                var impl = t.ResolveVirtual(sm);
                // ResolveVirtual may hand back the open generic method; the call's own type
                // arguments are then applied, or the target would still contain type parameters.
                if (sm.MethodArgs != null && impl.MethodArgs == null && impl.HasGenericParameters) impl = impl.MakeGeneric(sm.MethodArgs);
                return impl;
            case HostMethodRef { Method: MethodInfo { IsStatic: true, DeclaringType.IsInterface: true } hm } when t.IsInterpreted:
                // an interpreted type implementing a host interface's static member (IAdditionOperators<,,>)
                return t.FindHostOverride(hm.IsGenericMethod ? hm.GetGenericMethodDefinition() : hm);
            // The interface map holds two parallel arrays: TargetMethods[i] implements
            // InterfaceMethods[i]. With T as double, a + b names op_Addition of IAdditionOperators
            // and finds double's implementation. The host type must implement the interface, since
            // GetInterfaceMap throws otherwise.
            case HostMethodRef { Method: MethodInfo { IsStatic: true, DeclaringType.IsInterface: true } im } h when t.HostType is { } ht:
                var iface = im.DeclaringType!;
                // The map lists generic methods in open form, so the search compares definitions,
                // and the target found is closed again with the call's type arguments.
                var open = im.IsGenericMethod ? im.GetGenericMethodDefinition() : im;
                var map = ht.GetInterfaceMap(iface);
                for (int i = 0; i < map.InterfaceMethods.Length; i++)
                {
                    if (map.InterfaceMethods[i] != open) continue;
                    var target = map.TargetMethods[i];
                    if (im.IsGenericMethod) target = target.MakeGenericMethod(im.GetGenericArguments());
                    return new HostMethodRef(target, t, h.MethodArgs, h.ParamTypes, h.ReturnType);
                }
                return null;
        }
        return null;
    }

    private static bool DispatchesVirtually(Code code, CorrinMethod m)
        => code == Code.Callvirt && (m.DeclaringType.IsInterface || m.IsVirtual && !m.Definition.IsFinal && !m.DeclaringType.Definition!.IsSealed);

    /// <summary>A call that runs <paramref name="m"/> itself (no virtual dispatch, delegate invoke or inline-array helper).</summary>
    private static bool CallsDirectly(Code code, CorrinMethod m)
        => !DispatchesVirtually(code, m) && !m.DeclaringType.IsDelegate && m.Definition.HasBody
            && m.DeclaringType.Name != "<PrivateImplementationDetails>";

    /// <summary>Small interpreted bodies are done at their call sites when the domain asks for inlining.</summary>
    private bool InlinesTrivialBodies => _optimize && (Domain.Flags & JitFlags.ForceInline) != 0;

    /// <summary>
    /// A call to a getter or setter of one field becomes the field access itself. The call's own null check is kept
    /// (the field op fails on a null receiver at the call site, as callvirt does); plain calls are inlined only on this.
    /// </summary>
    private bool TryInlineAccessor(Code code, CorrinMethod m, int n)
    {
        if (!InlinesTrivialBodies || n == 0) return false;
        // Same test as for run-time dispatch in TranslateCall: where an override may exist, the
        // body seen here need not be the one that runs. Keep the two conditions in step.
        if (code == Code.Callvirt && (m.DeclaringType.IsInterface || m.IsVirtual && !m.Definition.IsFinal && !m.DeclaringType.Definition!.IsSealed))
            return false;
        if (TrivialBody.Of(m) is not { Kind: TrivialBody.Shape.Getter or TrivialBody.Shape.Setter } body) return false;
        // Only looked at, not popped, so that the refusals below leave the stack as it was. A
        // negative Loc, meaning a constant or a deferred address, gives the field op no object
        // slot to read.
        var receiver = _stack[_depth - n];
        if (receiver.Loc < 0) return false;
        // Slot 0 is the receiver in an instance method. In a struct's method it holds a pointer
        // rather than an object, so value types are left out.
        if (code != Code.Callvirt && !(receiver.Loc == 0 && _method.HasThis && !_method.DeclaringType.IsValueType)) return false;
        if (body.Kind == TrivialBody.Shape.Getter)
        {
            var obj = Pop();
            int depthBefore = _depth;
            LoadField(Use(obj, _depth), body.Field!);
            // LoadField may leave no new entry when its result goes straight to a destination.
            // Without the depth check, Top() would then be an unrelated entry and would get the
            // wrong type.
            if (_depth > depthBefore) Top().Type = m.ReturnType; // the getter's declared type, as the call would push
        }
        else
        {
            var v = Pop(); var obj = Pop();
            int so = Use(obj, _depth), sv = Use(v, _depth + 1);
            // Use may write a value into the slots at _depth and _depth + 1, which lie above the
            // popped stack. With _depth 1 after the pops, slots 1 and 2 are needed, so _maxDepth
            // must be at least 3.
            if (_depth + 2 > _maxDepth) _maxDepth = _depth + 2;
            StoreField(so, sv, v, body.Field!);
        }
        return true;
    }

    /// <summary>
    /// <c>newobj</c> of a constructor that only stores its arguments and constants: one op makes and fills the
    /// instance, reading the arguments where they are, and the result may go straight into the local it is stored to.
    /// </summary>
    private bool TryInlineInitializer(CorrinMethod m, int n)
    {
        // Refused when the type's static initialization has to run first, because the single op
        // stands in for the whole constructor call.
        if (!InlinesTrivialBodies || m.DeclaringType.IsDelegate || TrivialBody.NeedsTypeInitFirst(m.DeclaringType)) return false;
        if (TrivialBody.Of(m) is not { Kind: TrivialBody.Shape.Initializer } body) return false;
        var args = new StackEntry[n];
        for (int k = 0; k < n; k++)
        {
            args[k] = _stack[_depth - n + k];
            // A Loc below -1 is an address not computed yet, which has no slot to read. Nothing
            // has been popped so far, so the caller can still use the general form.
            if (args[k].Loc < -1) return false;
        }
        var stores = new ObjectInit.Store[body.Stores.Length];
        for (int s = 0; s < stores.Length; s++)
        {
            var st = body.Stores[s];
            var fk = st.Field.FieldType.Kind;
            // A negative Parameter marks a constant from the constructor's body. Otherwise it
            // indexes args, which starts at the first declared parameter because newobj has no
            // receiver on the stack.
            if (st.Parameter < 0) { stores[s] = new(st.Field.Slot, ObjectInit.From.Constant, 0, st.Constant); continue; }
            var a = args[st.Parameter];
            // A constant argument goes into the store itself and needs no slot. For new P(x, 7),
            // with the int x in slot 3 and both values stored, the stores are a payload from slot
            // 3 and the constant 7.
            if (a.Loc == -1) stores[s] = new(st.Field.Slot, ObjectInit.From.Constant, 0, new Execution.Slot { I = a.Const });
            else stores[s] = new(st.Field.Slot, fk == ValueKind.Ref ? ObjectInit.From.Reference : ObjectInit.From.Payload, a.Loc, default);
        }
        for (int k = 0; k < n; k++) Pop();
        var t = m.DeclaringType;
        int dst = PushResult(t);
        Emit(Op.NewObjInit, dst, r: new ObjectInit(t, stores));
        return true;
    }

    private void TranslateNewObj(MethodReference mr)
    {
        var member = _sys.ResolveMember(mr, _ctx);
        int n = mr.Parameters.Count;
        if (member is CorrinMethod init && TryInlineInitializer(init, n)) return;
        if (member is HostMethodRef hostCtor && TryBoundHostCall(Code.Newobj, hostCtor, n, newObject: true)) return;
        MaterializeTop(n);
        int argBase = SlotAt(_depth - n);
        for (int i = 0; i < n; i++) Pop();
        if (_depth + n + 2 > _maxDepth) _maxDepth = _depth + n + 2;

        if (member is CorrinMethod m)
        {
            var t = m.DeclaringType;
            if (t.IsDelegate) Emit(Op.NewDelegate, argBase, r: new DelegateCreationSite(t));
            else Emit(t.IsValueType ? Op.NewObjValue : Op.NewObj, argBase, r: m);
            Push(t, argBase);
            return;
        }
        var h = (HostMethodRef)member;
        if (h.ArrayOp != null)
            Emit(Op.ArrayOp, argBase, r: new ArrayOpSite(".ctor", h.DeclaringType.ElementType!, h.DeclaringType.ArrayRank));
        else if (typeof(Delegate).IsAssignableFrom(h.Method.DeclaringType))
            Emit(Op.NewDelegate, argBase, r: new DelegateCreationSite(h.DeclaringType));
        else
            Emit(Op.NewObjHost, argBase, r: Domain.Interop.CreateCallSite(h, false, newObject: true));
        Push(h.DeclaringType, argBase);
    }

    private void TranslateField(Code code, FieldReference fr)
    {
        if (TryConstantData(code, fr)) return;
        var f = _sys.ResolveField(fr, _ctx);
        // A constant has no storage, so its load becomes an immediate, while taking its address or
        // storing to it is refused. Only types that are int32 on the stack qualify: a const bool
        // true is pushed as 1.
        if (f is FieldDefinition constant)
        {
            if (code != Code.Ldsfld) throw Unsupported($"address or store of constant field {fr.FullName}");
            var t = _sys.Resolve(constant.FieldType, _ctx);
            if (t.Kind.Stack() == StackKind.I4) { PushConst(System.Convert.ToInt32(constant.Constant)); return; }
            throw Unsupported($"load of constant field {fr.FullName}");
        }
        bool isStatic = f is CorrinField cf0 ? cf0.IsStatic : ((FieldInfo)f).IsStatic;
        // For stfld the stack is object, value: both are popped and the value is pushed back.
        // Rewriting code here lets the interpreted and host paths below see the static form with
        // the matching stack.
        if (isStatic && code is Code.Ldfld or Code.Ldflda or Code.Stfld)
        {
            // instance-form access to a static field: the object is evaluated and dropped
            if (code == Code.Stfld) { var v = Pop(); Pop(); Push(v); code = Code.Stsfld; }
            else { Pop(); code = code == Code.Ldfld ? Code.Ldsfld : Code.Ldsflda; }
        }
        if (f is CorrinField cf)
        {
            TranslateInterpretedField(code, cf);
            return;
        }
        var fi = (FieldInfo)f;
        var declaring = _sys.Resolve(fr.DeclaringType, _ctx);
        var site = new HostFieldSite(fi, _sys.ResolveHostFieldType(fr, declaring), Domain.Interop.FieldBindingFor(fi), typed: _optimize);
        switch (code)
        {
            case Code.Ldfld:
                {
                    // The object is popped and its slot fixed before the result is pushed, so the
                    // result may reuse the slot the object was in.
                    var obj = Pop();
                    int s = Use(obj, _depth);
                    int d = PushResult(site.FieldType);
                    Emit(Op.LdFldHost, d, s, r: site);
                    return;
                }
            case Code.Ldflda:
                {
                    var obj = Pop();
                    int s = Use(obj, _depth);
                    int d = SlotAt(_depth);
                    Emit(Op.LdFldaHost, d, s, r: site);
                    Push(_sys.ByRef(site.FieldType), d);
                    return;
                }
            case Code.Stfld:
                {
                    var v = Pop(); var obj = Pop();
                    int so = Use(obj, _depth), sv = Use(v, _depth + 1);
                    if (_depth + 2 > _maxDepth) _maxDepth = _depth + 2;
                    Emit(Op.StFldHost, so, sv, r: site);
                    return;
                }
            case Code.Ldsfld:
                {
                    int d = PushResult(site.FieldType);
                    Emit(Op.LdsFldHost, d, r: site);
                    return;
                }
            case Code.Ldsflda:
                {
                    int d = SlotAt(_depth);
                    Emit(Op.LdsFldaHost, d, r: site);
                    Push(_sys.ByRef(site.FieldType), d);
                    return;
                }
            default:
                {
                    // What remains is stsfld, including an stfld rewritten above. It has no
                    // destination slot, so A is 0 and the value's slot goes into B.
                    var v = Pop();
                    Emit(Op.StsFldHost, 0, Use(v, _depth), r: site);
                    return;
                }
        }
    }

    private void TranslateLdToken(CilInstruction ins)
    {
        var next = _cur + 1 < _il.Count ? _il[_cur + 1] : null;
        switch (ins.Operand)
        {
            case TypeReference tr:
                {
                    var t = _sys.Resolve(tr, _ctx);
                    if (next != null && next.OpCode.Code == Code.Call && next.Operand is MethodReference gm
                        && gm.Name == "GetTypeFromHandle" && gm.DeclaringType.FullName == "System.Type" && !_blockStarts.Contains(_cur + 1))
                    {
                        _skipNext = true;
                        int d = PushResult(_sys.FromHost(typeof(Type)));
                        Emit(Op.LdTypeObj, d, r: t);
                        return;
                    }
                    int d2 = SlotAt(_depth);
                    Emit(Op.LdToken, d2, r: t.HostRepresentation.TypeHandle);
                    Push(_sys.FromHost(typeof(RuntimeTypeHandle)), d2);
                    return;
                }
            case FieldReference fr:
                {
                    var fd = fr.Resolve();
                    if (fd != null && fd.InitialValue is { Length: > 0 } data && next != null && next.OpCode.Code == Code.Call
                        && next.Operand is MethodReference im && im.Name == "InitializeArray" && !_blockStarts.Contains(_cur + 1))
                    {
                        _skipNext = true;
                        var arr = Pop();
                        Emit(Op.InitArray, Use(arr, _depth), r: data);
                        return;
                    }
                    if (fd != null && fd.InitialValue is { Length: > 0 } raw && next != null && next.OpCode.Code == Code.Call
                        && next.Operand is GenericInstanceMethod cs && cs.Name == "CreateSpan" && !_blockStarts.Contains(_cur + 1))
                    {
                        _skipNext = true;
                        ConstantSpan(_sys.Resolve(cs.GenericArguments[0], _ctx), raw);
                        return;
                    }
                    // a field's handle, for FieldInfo.GetFieldFromHandle (expression trees): an interpreted field's is its
                    // reflection field itself, which only the handle lookups below take
                    int d = SlotAt(_depth);
                    object token = _sys.ResolveField(fr, _ctx) switch
                    {
                        CorrinField cf => new CorrinFieldInfo(cf),
                        System.Reflection.FieldInfo hf => hf.FieldHandle,
                        _ => throw Unsupported($"ldtoken of field {fr.FullName}"),
                    };
                    Emit(Op.LdToken, d, r: token);
                    Push(_sys.FromHost(typeof(RuntimeFieldHandle)), d);
                    return;
                }
            case MethodReference mr:
                {
                    var member = _sys.ResolveMember(mr, _ctx);
                    if (member is HostMethodRef h)
                    {
                        int d = SlotAt(_depth);
                        Emit(Op.LdToken, d, r: h.Method.MethodHandle);
                        Push(_sys.FromHost(typeof(RuntimeMethodHandle)), d);
                        return;
                    }
                    if (member is CorrinMethod cm)
                    {
                        int d = SlotAt(_depth);
                        object info = cm.IsConstructor ? new CorrinConstructorInfo(cm) : CorrinReflectionType.MethodInfoOf(cm);
                        Emit(Op.LdToken, d, r: info);
                        Push(_sys.FromHost(typeof(RuntimeMethodHandle)), d);
                        return;
                    }
                    throw Unsupported($"ldtoken of method {mr.FullName}");
                }
        }
        throw Unsupported("ldtoken of an unknown token");
    }
}
