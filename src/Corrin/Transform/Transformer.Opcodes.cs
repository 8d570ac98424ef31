/*
 * Turns CIL instructions into slot-based ops by simulating the evaluation stack while emitting.
 * Translate takes one instruction and hands the larger cases to helpers. A stack entry names the
 * slot holding its value, an int constant (Loc -1) or an address not yet computed, so many loads
 * emit nothing and the consumer decides. Helpers pop operands, get slots from Use, try to absorb
 * the op emitted last, then call PushResult and Emit. That order matters, since absorbing works
 * only on the end of _out. _depth, _stack, _out and _barrier are shared by all of this.
 */
using System.Reflection;
using Corrin.Interop;
using Corrin.Types;
using Mono.Cecil;
using Mono.Cecil.Cil;
using CilInstruction = Mono.Cecil.Cil.Instruction;

namespace Corrin.Transform;

internal sealed partial class Transformer
{
    /// <summary>Translates one CIL instruction; answers whether control can fall through to the next.</summary>
    private bool Translate(CilInstruction ins)
    {
        // After the pops, _depth is the position of the first operand, so Use(a, _depth) and
        // Use(b, _depth + 1) offer each operand the stack position it came from. With two values
        // on the stack, _depth goes from 2 to 0 and the scratch positions are 0 and 1. PushResult
        // comes after Use because the result may take the slot an operand has just been read from.
        var code = ins.OpCode.Code;
        switch (code)
        {
            // These emit no op and leave the simulated stack as it is, so the instruction after a
            // prefix is translated as if the prefix were absent.
            case Code.Nop: case Code.Break: case Code.Readonly: case Code.Tail: case Code.Volatile: case Code.Unaligned: case Code.No:
                return true;
            case Code.Constrained:
                // The prefix emits nothing itself; the resolved type is only remembered in
                // _constrained for the call that the prefix belongs to.
                _constrained = _sys.Resolve((TypeReference)ins.Operand, _ctx);
                return true;

            case Code.Ldarg: LoadSlot(ArgSlot((ParameterDefinition)ins.Operand)); return true;
            // Arguments and locals share one slot numbering, with locals after the _nargs argument
            // slots. With two argument slots, local 3 is slot 5.
            case Code.Ldloc: LoadSlot(_nargs + ((VariableDefinition)ins.Operand).Index); return true;
            case Code.Starg: StoreSlot(ArgSlot((ParameterDefinition)ins.Operand)); return true;
            case Code.Stloc: StoreSlot(_nargs + ((VariableDefinition)ins.Operand).Index); return true;
            case Code.Ldarga: AddressOfSlot(ArgSlot((ParameterDefinition)ins.Operand)); return true;
            case Code.Ldloca: AddressOfSlot(_nargs + ((VariableDefinition)ins.Operand).Index); return true;

            case Code.Ldnull:
                {
                    // straight into the local a following store names (Hazard? found = null)
                    int depth = _depth, dst = PushResult(_object);
                    Emit(Op.LdNull, dst);
                    // When PushResult writes straight into the local of a following store, nothing
                    // is left on the stack and Top() would be some older value. The null mark is
                    // therefore set only if the depth really grew.
                    if (_depth > depth) Top().IsNull = true;
                    return true;
                }
            case Code.Ldc_I4: PushConst((int)ins.Operand); return true;
            case Code.Ldc_I4_S: PushConst((sbyte)ins.Operand); return true;
            case Code.Ldc_I8: { int d = PushResult(_int64); Emit(Op.LdcI8, d, k: (long)ins.Operand); return true; }
            // The float is widened to a double, which is exact, and K carries the double's bits,
            // so one op loads both float and double constants. TakeLastFloatConstant later narrows
            // K again when an op can hold the constant itself.
            case Code.Ldc_R4: { int d = PushResult(_single); Emit(Op.LdcR8, d, k: BitConverter.DoubleToInt64Bits((float)ins.Operand)); return true; }
            case Code.Ldc_R8: { int d = PushResult(_double); Emit(Op.LdcR8, d, k: BitConverter.DoubleToInt64Bits((double)ins.Operand)); return true; }
            // Interning keeps the CIL rule that equal literals are the same object, so a reference
            // comparison of two loads of one literal holds.
            case Code.Ldstr: { int d = PushResult(_string); Emit(Op.LdStr, d, r: string.Intern((string)ins.Operand)); return true; }

            case Code.Dup:
                {
                    var e = Top();
                    // A constant, a deferred address or a value read where it lies in another slot
                    // does not occupy its own stack position. Both entries can describe it the
                    // same way, so no op is needed. Only a value sitting in its own stack slot
                    // goes on to the cases below.
                    if (e.Loc < 0 || e.Loc != SlotAt(_depth - 1)) { Push(e); return true; }
                    if (_optimize && !e.Type.CopiedOnLoad && !e.Type.IsByRef && !e.Type.IsPointer
                        && (e.Kind is StackKind.I4 or StackKind.R4 or StackKind.R8 or StackKind.Ref || e.Type.Kind is ValueKind.I8 or ValueKind.U8))
                    {
                        // both copies read the one slot (x * x); what made the value can no longer be folded into a
                        // consumer, since the other copy still reads it
                        Push(e);
                        _barrier = _out.Count;
                        return true;
                    }
                    int dst = SlotAt(_depth);
                    // The copy gets the next stack slot, so the two entries can be consumed or
                    // overwritten independently. A type marked CopiedOnLoad needs MovClone, as a
                    // plain Mov would leave both slots sharing one changeable box.
                    Emit(e.Type.CopiedOnLoad ? Op.MovClone : Op.Mov, dst, e.Loc);
                    Push(e.Type, dst);
                    _stack[_depth - 1].IsNull = e.IsNull;
                    return true;
                }
            case Code.Pop: Pop(); return true;

            // Binary throws for pointer operands, so an addition that can be understood as address
            // plus offset has to be tried before it.
            case Code.Add: if (TryPointerAdd()) return true; Binary(OpFamily.Add); return true;
            case Code.Sub: Binary(OpFamily.Sub); return true;
            case Code.Mul: Binary(OpFamily.Mul); return true;
            case Code.Div: Binary(OpFamily.Div); return true;
            case Code.Div_Un: Binary(OpFamily.DivUn); return true;
            case Code.Rem: Binary(OpFamily.Rem); return true;
            case Code.Rem_Un: Binary(OpFamily.RemUn); return true;
            case Code.And: Binary(OpFamily.And); return true;
            case Code.Or: Binary(OpFamily.Or); return true;
            case Code.Xor: Binary(OpFamily.Xor); return true;
            case Code.Add_Ovf: Binary(OpFamily.AddOvf, OpFamily.Add); return true;
            case Code.Add_Ovf_Un: Binary(OpFamily.AddOvfUn); return true;
            case Code.Sub_Ovf: Binary(OpFamily.SubOvf, OpFamily.Sub); return true;
            case Code.Sub_Ovf_Un: Binary(OpFamily.SubOvfUn); return true;
            case Code.Mul_Ovf: Binary(OpFamily.MulOvf, OpFamily.Mul); return true;
            case Code.Mul_Ovf_Un: Binary(OpFamily.MulOvfUn); return true;
            case Code.Shl: Shift(OpFamily.Shl); return true;
            case Code.Shr: Shift(OpFamily.Shr); return true;
            case Code.Shr_Un: Shift(OpFamily.ShrUn); return true;
            case Code.Neg: Unary(OpFamily.Neg); return true;
            case Code.Not: Unary(OpFamily.Not); return true;
            case Code.Ckfinite: { var a = Pop(); int s = Use(a, _depth); int d = PushResult(a.Type); Emit(Op.CkFinite, d, s); return true; }

            case Code.Ceq: Compare(OpFamily.Ceq); return true;
            case Code.Cgt: Compare(OpFamily.Cgt); return true;
            case Code.Cgt_Un: Compare(OpFamily.CgtUn); return true;
            case Code.Clt: Compare(OpFamily.Clt); return true;
            case Code.Clt_Un: Compare(OpFamily.CltUn); return true;

            case Code.Conv_I1: case Code.Conv_U1: case Code.Conv_I2: case Code.Conv_U2: case Code.Conv_I4: case Code.Conv_U4:
            case Code.Conv_I8: case Code.Conv_U8: case Code.Conv_I: case Code.Conv_U: case Code.Conv_R4: case Code.Conv_R8: case Code.Conv_R_Un:
                Convert(code); return true;
            case Code.Conv_Ovf_I1: case Code.Conv_Ovf_U1: case Code.Conv_Ovf_I2: case Code.Conv_Ovf_U2: case Code.Conv_Ovf_I4: case Code.Conv_Ovf_U4:
            case Code.Conv_Ovf_I8: case Code.Conv_Ovf_U8: case Code.Conv_Ovf_I: case Code.Conv_Ovf_U:
            case Code.Conv_Ovf_I1_Un: case Code.Conv_Ovf_U1_Un: case Code.Conv_Ovf_I2_Un: case Code.Conv_Ovf_U2_Un: case Code.Conv_Ovf_I4_Un:
            case Code.Conv_Ovf_U4_Un: case Code.Conv_Ovf_I8_Un: case Code.Conv_Ovf_U8_Un: case Code.Conv_Ovf_I_Un: case Code.Conv_Ovf_U_Un:
                ConvertChecked(code); return true;

            case Code.Br: MaterializeAll(); EmitBranch(Op.Br, (CilInstruction)ins.Operand); return false;
            case Code.Brtrue: case Code.Brfalse:
                {
                    var a = Pop();
                    // Values that stay on the stack across a branch must be in their regular
                    // slots, where the code at the target expects them. The condition is popped
                    // first so that it is not moved along with them. Use comes afterwards, so that
                    // the op that computed the condition can still be the last one when nothing
                    // had to be moved.
                    MaterializeAll();
                    int s = Use(a, _depth);
                    bool t = code == Code.Brtrue;
                    if (a.Kind == StackKind.I4 && LastOpFoldable(s, Op.LdElemU1))
                    {
                        // if (flags[i]): test the element in place
                        var load = TakeLast();
                        EmitBranch(t ? Op.BrTrueElemU1 : Op.BrFalseElemU1, (CilInstruction)ins.Operand, load.B, load.C);
                        return true;
                    }
                    // The mask travels in the branch's int operand, so it is folded only when K
                    // survives the narrowing. For flags & 4, the and op and the test become one
                    // branch with the slot of flags and the constant 4.
                    if (a.Kind == StackKind.I4 && LastOpFoldable(s, Op.AndI4Imm) && _out[^1].K is >= int.MinValue and <= int.MaxValue)
                    {
                        // if ((flags & Mask) != 0)
                        var and = TakeLast();
                        EmitBranch(t ? Op.BrTrueAndI4Imm : Op.BrFalseAndI4Imm, (CilInstruction)ins.Operand, and.B, c: (int)and.K);
                        return true;
                    }
                    if (a.Kind == StackKind.I4 && LastOpFoldable(s, Op.LdFldPrim) || a.Kind == StackKind.Ref && LastOpFoldable(s, Op.LdFld))
                    {
                        // if (obj.flag), if (obj.next != null): test the field in place
                        var load = TakeLast();
                        var test = a.Kind == StackKind.I4 ? (t ? Op.BrTrueFldI4 : Op.BrFalseFldI4) : (t ? Op.BrTrueFldRef : Op.BrFalseFldRef);
                        EmitBranch(test, (CilInstruction)ins.Operand, load.B, c: (int)load.K);
                        return true;
                    }
                    if (a.Kind == StackKind.I4 && TakeComparison(s, t) is { } fusedTest)
                    {
                        // if (Touch(...)) with the comparison the inlined body returns: one compare-and-branch
                        var (branch, cmp) = fusedTest;
                        // A comparison keeps its operands in B and C because A is its result; the
                        // branch has no result and takes them as its first operands. CeqI4Imm has
                        // its constant in K instead of a second slot, so x == 7 passes the slot of
                        // x, 0 for the unused slot, and 7.
                        EmitBranch(branch, (CilInstruction)ins.Operand, cmp.B, cmp.Op == Op.CeqI4Imm ? 0 : cmp.C, cmp.Op == Op.CeqI4Imm ? (int)cmp.K : 0);
                        return true;
                    }
                    var op = a.Kind switch
                    {
                        StackKind.I4 => t ? Op.BrTrueI4 : Op.BrFalseI4,
                        StackKind.I8 => t ? Op.BrTrueI8 : Op.BrFalseI8,
                        StackKind.R4 or StackKind.R8 => t ? Op.BrTrueI8 : Op.BrFalseI8,
                        _ => t ? Op.BrTrueRef : Op.BrFalseRef,
                    };
                    EmitBranch(op, (CilInstruction)ins.Operand, s);
                    return true;
                }
            case Code.Beq: CompareBranch(ins, OpFamily.Beq); return true;
            case Code.Bne_Un: CompareBranch(ins, OpFamily.Bne); return true;
            case Code.Blt: CompareBranch(ins, OpFamily.Blt); return true;
            case Code.Ble: CompareBranch(ins, OpFamily.Ble); return true;
            case Code.Bgt: CompareBranch(ins, OpFamily.Bgt); return true;
            case Code.Bge: CompareBranch(ins, OpFamily.Bge); return true;
            case Code.Blt_Un: CompareBranch(ins, OpFamily.BltUn); return true;
            case Code.Ble_Un: CompareBranch(ins, OpFamily.BleUn); return true;
            case Code.Bgt_Un: CompareBranch(ins, OpFamily.BgtUn); return true;
            case Code.Bge_Un: CompareBranch(ins, OpFamily.BgeUn); return true;
            case Code.Switch:
                {
                    var a = Pop();
                    MaterializeAll();
                    int s = Use(a, _depth);
                    var targets = (CilInstruction[])ins.Operand;
                    // The op is emitted without its targets; its index and the target list are
                    // kept in _switchFixups. The stack state is saved for each target here, as
                    // every one of them can be reached with the current stack. Control can also
                    // pass to the next instruction when the value selects no target, hence the
                    // true result.
                    int at = Emit(Op.Switch, s);
                    _switchFixups.Add((at, targets));
                    foreach (var t in targets) SaveState(_ilIndex[t]);
                    return true;
                }

            case Code.Ret:
                {
                    if (_method.ReturnType.Kind != ValueKind.Void)
                    {
                        var a = Pop();
                        var rk = _method.ReturnType.Kind;
                        int s = Use(a, _depth);
                        // Small integers, bool and char count as int here, since they have the I4
                        // kind on the stack. The choice between RetI4, RetPayload and Ret follows
                        // the declared return type and not the type of the popped entry.
                        bool i4 = rk.IsPrimitive() && rk.Stack() == StackKind.I4;
                        if (ReturningVariant(s, i4, rk) is { } fused)
                        {
                            // return a + b, x => x * 2: the arithmetic writes the result slot and returns
                            var last = TakeLast();
                            // The fused op has no destination slot, so A is 0 and the other
                            // operands are taken over unchanged. An add of slots 1 and 2 into slot
                            // 5 followed by a return of slot 5 becomes a single returning add of
                            // slots 1 and 2.
                            Emit(fused, 0, last.B, last.C, last.K, last.R);
                        }
                        else Emit(!rk.IsPrimitive() ? Op.Ret : i4 ? Op.RetI4 : Op.RetPayload, s);
                    }
                    else Emit(Op.RetVoid);
                    return false;
                }

            case Code.Call: case Code.Callvirt: TranslateCall(code, (MethodReference)ins.Operand); return true;
            case Code.Newobj: TranslateNewObj((MethodReference)ins.Operand); return true;
            case Code.Ldftn:
                {
                    var member = _sys.ResolveMember((MethodReference)ins.Operand, _ctx);
                    int d = PushResult(_intPtr);
                    Emit(Op.LdFtn, d, r: member);
                    return true;
                }
            case Code.Ldvirtftn:
                {
                    var member = _sys.ResolveMember((MethodReference)ins.Operand, _ctx);
                    var obj = Pop();
                    int s = Use(obj, _depth);
                    int d = PushResult(_intPtr);
                    Emit(Op.LdVirtFtn, d, s, r: member);
                    return true;
                }

            case Code.Ldfld: case Code.Ldflda: case Code.Stfld: case Code.Ldsfld: case Code.Ldsflda: case Code.Stsfld:
                TranslateField(code, (FieldReference)ins.Operand); return true;

            case Code.Ldind_I1: LoadIndirect(_sys.FromHost(typeof(sbyte))); return true;
            case Code.Ldind_U1: LoadIndirect(_sys.FromHost(typeof(byte))); return true;
            case Code.Ldind_I2: LoadIndirect(_sys.FromHost(typeof(short))); return true;
            case Code.Ldind_U2: LoadIndirect(_sys.FromHost(typeof(ushort))); return true;
            case Code.Ldind_I4: LoadIndirect(_int32); return true;
            case Code.Ldind_U4: LoadIndirect(_sys.FromHost(typeof(uint))); return true;
            case Code.Ldind_I8: LoadIndirect(_int64); return true;
            case Code.Ldind_I: LoadIndirect(_intPtr); return true;
            case Code.Ldind_R4: LoadIndirect(_single); return true;
            case Code.Ldind_R8: LoadIndirect(_double); return true;
            // The instruction does not say which reference type is loaded, so the type is taken
            // from the address. Top() has to look before LoadIndirect pops that address.
            case Code.Ldind_Ref: LoadIndirect(PointeeOr(Top(), _object)); return true;
            case Code.Ldobj: LoadIndirect(_sys.Resolve((TypeReference)ins.Operand, _ctx)); return true;
            case Code.Stind_I1: StoreIndirect(_sys.FromHost(typeof(sbyte))); return true;
            case Code.Stind_I2: StoreIndirect(_sys.FromHost(typeof(short))); return true;
            case Code.Stind_I4: StoreIndirect(_int32); return true;
            case Code.Stind_I8: StoreIndirect(_int64); return true;
            case Code.Stind_I: StoreIndirect(_intPtr); return true;
            case Code.Stind_R4: StoreIndirect(_single); return true;
            case Code.Stind_R8: StoreIndirect(_double); return true;
            // The value to store is on top and the address lies one below it, hence Top(1).
            case Code.Stind_Ref: StoreIndirect(PointeeOr(Top(1), _object)); return true;
            case Code.Stobj: StoreIndirect(_sys.Resolve((TypeReference)ins.Operand, _ctx)); return true;
            case Code.Initobj:
                {
                    var p = Pop();
                    Emit(Op.InitObj, Use(p, _depth), r: _sys.Resolve((TypeReference)ins.Operand, _ctx));
                    return true;
                }
            case Code.Cpobj:
                {
                    var src = Pop(); var dst = Pop();
                    // The destination was pushed before the source, so it takes scratch position
                    // _depth and the source _depth + 1. Giving both the same scratch position
                    // could let one overwrite the other.
                    Emit(Op.CpObj, Use(dst, _depth), Use(src, _depth + 1), r: _sys.Resolve((TypeReference)ins.Operand, _ctx));
                    return true;
                }

            case Code.Box:
                {
                    var t = _sys.Resolve((TypeReference)ins.Operand, _ctx);
                    var a = Pop();
                    int s = Use(a, _depth);
                    // Boxing a reference type, which happens when a generic parameter stands for a
                    // class, leaves the reference unchanged. The same slot is pushed under the new
                    // type and no op is emitted.
                    if (t.Kind == ValueKind.Ref) { Push(t, s); return true; }
                    int d = SlotAt(_depth);
                    Emit(Op.Box, d, s, r: t);
                    Push(_object, d);
                    return true;
                }
            case Code.Unbox_Any:
                {
                    var t = _sys.Resolve((TypeReference)ins.Operand, _ctx);
                    var a = Pop();
                    int s = Use(a, _depth);
                    int d = PushResult(t);
                    // For a reference type, unbox.any is defined as castclass, so it shares that
                    // op. Other types are taken out of their box.
                    Emit(t.Kind == ValueKind.Ref ? Op.CastClass : Op.UnboxAny, d, s, r: t);
                    return true;
                }
            case Code.Unbox:
                {
                    var t = _sys.Resolve((TypeReference)ins.Operand, _ctx);
                    var a = Pop();
                    int s = Use(a, _depth);
                    int d = SlotAt(_depth);
                    Emit(Op.Unbox, d, s, r: t);
                    Push(_sys.ByRef(t), d);
                    return true;
                }
            case Code.Castclass: case Code.Isinst:
                {
                    var t = _sys.Resolve((TypeReference)ins.Operand, _ctx);
                    var a = Pop();
                    int s = Use(a, _depth);
                    // isinst on a value type leaves the boxed object or null, not the bare value,
                    // so the result is typed as object. For a class or interface the tested type
                    // itself becomes the static type.
                    int d = PushResult(code == Code.Castclass ? t : (t.IsValueType ? _object : t));
                    Emit(code == Code.Castclass ? Op.CastClass : Op.IsInst, d, s, r: t);
                    return true;
                }

            case Code.Throw: { var a = Pop(); Emit(Op.Throw, Use(a, _depth)); _depth = 0; return false; }
            case Code.Rethrow:
                {
                    var h = EnclosingCatch(ins) ?? throw Unsupported("rethrow outside a catch handler");
                    // The exception caught by each handler has a slot in _exceptionSlots, and the
                    // innermost handler around the instruction decides which one is thrown again.
                    Emit(Op.Rethrow, _exceptionSlots[h]);
                    _depth = 0;
                    return false;
                }
            case Code.Leave:
                {
                    // leave empties the evaluation stack, so the depth is cleared before SaveState
                    // records what the target starts with. Clearing it afterwards would hand
                    // leftover entries to the target.
                    _depth = 0;
                    int at = Emit(Op.Leave);
                    _leaveFixups.Add((at, (CilInstruction)ins.Operand));
                    SaveState(_ilIndex[(CilInstruction)ins.Operand]);
                    return false;
                }
            case Code.Endfinally: _depth = 0; Emit(Op.EndFinally); return false;
            case Code.Endfilter: { var a = Pop(); Emit(Op.EndFilter, Use(a, _depth)); _depth = 0; return false; }

            case Code.Ldtoken: TranslateLdToken(ins); return true;
            case Code.Sizeof:
                // The size is worked out during translation and pushed as an ordinary constant, so
                // a following addition or multiplication can take it as an immediate operand.
                PushConst(SizeOf(_sys.Resolve((TypeReference)ins.Operand, _ctx)));
                return true;

            case Code.Newarr:
                {
                    var t = _sys.Resolve((TypeReference)ins.Operand, _ctx);
                    var len = Pop();
                    int s = IndexSlot(len, _depth);
                    int d = PushResult(_sys.Array(t, 1));
                    Emit(Op.NewArr, d, s, r: t);
                    return true;
                }
            case Code.Ldlen:
                {
                    var a = Pop();
                    int s = Use(a, _depth);
                    int d = PushResult(_intPtr);
                    Emit(Op.LdLen, d, s);
                    return true;
                }
            case Code.Ldelem_I1: LoadElement(_sys.FromHost(typeof(sbyte))); return true;
            case Code.Ldelem_U1: LoadElement(_sys.FromHost(typeof(byte))); return true;
            case Code.Ldelem_I2: LoadElement(_sys.FromHost(typeof(short))); return true;
            case Code.Ldelem_U2: LoadElement(_sys.FromHost(typeof(ushort))); return true;
            case Code.Ldelem_I4: LoadElement(_int32); return true;
            case Code.Ldelem_U4: LoadElement(_sys.FromHost(typeof(uint))); return true;
            case Code.Ldelem_I8: LoadElement(_int64); return true;
            case Code.Ldelem_I: LoadElement(_intPtr); return true;
            case Code.Ldelem_R4: LoadElement(_single); return true;
            case Code.Ldelem_R8: LoadElement(_double); return true;
            // At this point the index is on top and the array one below it, so the element type
            // comes from Top(1). It must be read before LoadElement pops both.
            case Code.Ldelem_Ref: LoadElement(ElementOr(Top(1), _object)); return true;
            case Code.Ldelem_Any: LoadElement(_sys.Resolve((TypeReference)ins.Operand, _ctx)); return true;
            case Code.Stelem_I1: StoreElement(_sys.FromHost(typeof(sbyte))); return true;
            case Code.Stelem_I2: StoreElement(_sys.FromHost(typeof(short))); return true;
            case Code.Stelem_I4: StoreElement(_int32); return true;
            case Code.Stelem_I8: StoreElement(_int64); return true;
            case Code.Stelem_I: StoreElement(_intPtr); return true;
            case Code.Stelem_R4: StoreElement(_single); return true;
            case Code.Stelem_R8: StoreElement(_double); return true;
            // Value, index and array lie on the stack from the top down, so the array is at
            // Top(2).
            case Code.Stelem_Ref: StoreElement(ElementOr(Top(2), _object)); return true;
            case Code.Stelem_Any: StoreElement(_sys.Resolve((TypeReference)ins.Operand, _ctx)); return true;
            case Code.Ldelema:
                {
                    var t = _sys.Resolve((TypeReference)ins.Operand, _ctx);
                    var idx = Pop(); var arr = Pop();
                    // When the address can stay deferred, the entry only remembers the array and
                    // index, and LoadIndirect, StoreIndirect or StoreSlot finishes the work later.
                    // Otherwise the address is computed now, with a separate op for struct
                    // elements.
                    if (TryDeferElementAddress(t, arr, idx)) return true;
                    int sa = Use(arr, _depth), si = IndexSlot(idx, _depth + 1);
                    int d = PushResult(_sys.ByRef(t));
                    Emit(t.Kind == ValueKind.Value ? Op.LdElemaValue : Op.LdElema, d, sa, si, r: t);
                    return true;
                }

            case Code.Localloc: TranslateLocalloc(); return true;
            case Code.Calli: throw Unsupported("calli (function pointer call) is not supported");
            case Code.Jmp: throw Unsupported("jmp is not supported");
            case Code.Arglist: case Code.Mkrefany: case Code.Refanyval: case Code.Refanytype:
                throw Unsupported($"{ins.OpCode.Name} (variable argument lists / typed references) is not supported");
            case Code.Cpblk: case Code.Initblk: TranslateBlock(code); return true;
        }
        throw Unsupported($"unknown opcode {ins.OpCode.Name}");
    }

    /// <summary>
    /// The element type behind an address, so that loading through a ref string gives an entry
    /// typed string and not just object. The fallback serves an entry that is neither a
    /// by-reference nor a pointer type, such as a native integer used as an address.
    /// </summary>
    private CorrinType PointeeOr(in StackEntry ptr, CorrinType fallback)
        => ptr.Type.IsByRef || ptr.Type.IsPointer ? ptr.Type.ElementType! : fallback;

    /// <summary>
    /// The same for arrays: an entry whose static type is not an array, for example one typed
    /// object, gives no element type and takes the fallback.
    /// </summary>
    private CorrinType ElementOr(in StackEntry arr, CorrinType fallback)
        => arr.Type.IsArray ? arr.Type.ElementType! : fallback;

    /// <summary>
    /// Finds the innermost catch or filter handler whose body contains the instruction, or null
    /// when there is none. Finally and fault handlers are passed over because they have no caught
    /// exception to throw again.
    /// </summary>
    private ExceptionHandler? EnclosingCatch(CilInstruction ins)
    {
        ExceptionHandler? best = null;
        foreach (var h in _body.ExceptionHandlers)
        {
            if (h.HandlerType is not (ExceptionHandlerType.Catch or ExceptionHandlerType.Filter)) continue;
            // The range includes its start and excludes its end. A handler without an end
            // instruction reaches to the end of the method, so its end counts as the largest int.
            int s = h.HandlerStart.Offset, e = h.HandlerEnd?.Offset ?? int.MaxValue;
            // Among handlers that contain the instruction, the one starting last is the innermost.
            // With an outer handler at 10 to 60 and an inner one at 20 to 40, offset 30 lies in
            // both and the inner one wins, while offset 50 lies only in the outer.
            if (ins.Offset >= s && ins.Offset < e && (best == null || s >= best.HandlerStart.Offset)) best = h;
        }
        return best;
    }

    // ----- locals and arguments -----

    private void LoadSlot(int slot)
    {
        // Loading tries to avoid a copy: in the cases below the entry simply names the argument or
        // local slot. That holds only while the slot keeps its value, so StoreSlot calls
        // MaterializeRefsTo before it writes. Each case below gives a different reason why reading
        // late sees the same value.
        var t = SlotType(slot);
        var k = t.Kind.Stack();
        // A slot whose address was taken is excluded, because a write through that address does
        // not pass through StoreSlot and so would change a value already loaded by name.
        if (_optimize && !_addressTaken.Contains(slot) && k is StackKind.I4 or StackKind.I8 or StackKind.R4 or StackKind.R8 or StackKind.Ref or StackKind.Ptr)
        {
            Push(t, slot);
            return;
        }
        if (k == StackKind.Value && NextStoresStruct())
        {
            Push(t, slot); // the store copies out of the local's block
            return;
        }
        // The shortcut depends on the very next instruction consuming the value. If that
        // instruction starts a block, another path may reach it with the value in the regular
        // stack slot, so a block start rules the shortcut out.
        if (_optimize && (k == StackKind.Value && !_addressTaken.Contains(slot) || k == StackKind.HostValue) && _cur + 1 < _il.Count && !_blockStarts.Contains(_cur + 1)
            && _il[_cur + 1].OpCode.Code == Code.Ldfld)
        {
            // the field is read from the local's block, or from the box of a host struct (read at once, so even a
            // local whose address is taken cannot change in between); no copy is made
            Push(t, slot);
            return;
        }
        if (k == StackKind.HostValue && !_addressTaken.Contains(slot) && IsBoundValue(t) && ReadOnlyByHostCall())
        {
            Push(t, slot); // the host call reads the value out of the local's box
            return;
        }
        if (k == StackKind.HostValue && t.CopiedOnLoad && FeedsHostCallByValue())
        {
            // the host callee takes its own copy of the value (unboxed on the way in): no box is made per call
            Push(t, slot);
            return;
        }
        int d = SlotAt(_depth);
        // No shortcut applies, so the value is copied to its stack slot now. A type marked
        // CopiedOnLoad gets a box of its own, as later changes to the local would otherwise show
        // in the loaded value.
        Emit(t.CopiedOnLoad ? Op.MovClone : Op.Mov, d, slot);
        Push(t, d);
    }

    /// <summary>
    /// Whether the value loaded now is the last argument of the host call that follows, a struct parameter taken by
    /// value and not redirected (a routine could keep the box it is handed).
    /// </summary>
    private bool FeedsHostCallByValue()
    {
        // Only the instruction directly after the load is examined, and it must not start a block.
        // The value loaded now is then on top of the stack at the call, which makes it the last
        // argument.
        if (!_optimize || _cur + 1 >= _il.Count || _blockStarts.Contains(_cur + 1)) return false;
        var next = _il[_cur + 1];
        if (next.OpCode.Code is not (Code.Call or Code.Callvirt) || next.Operand is not MethodReference mr) return false;
        object member;
        // The call is resolved ahead of its own translation just to look at its parameters. A link
        // failure here only rules out the shortcut, so the caller makes the ordinary copy.
        try { member = _sys.ResolveMember(mr, _ctx); }
        catch (CorrinLinkException) { return false; }
        // Reflection can describe the parameters only for a bound host method. Constructors are
        // not MethodInfo and so fail the test, as do array operations and members still marked
        // Unbound.
        if (member is not HostMethodRef { Unbound: null } h || h.Method is not System.Reflection.MethodInfo m || h.ArrayOp != null) return false;
        var ps = m.GetParameters();
        if (ps.Length == 0) return false;
        var last = ps[^1].ParameterType;
        // By-reference-like structs and Nullable are left to the ordinary copy. A redirection may
        // be registered for the constructed generic method or for its definition, so both are
        // asked; finding either one means the box could outlive the call.
        return last.IsValueType && !last.IsByRef && !last.IsByRefLike && Nullable.GetUnderlyingType(last) == null
            && Domain.Interop.RedirectionFor(m) == null && (!m.IsGenericMethod || Domain.Interop.RedirectionFor(m.GetGenericMethodDefinition()) == null);
    }

    private void StoreSlot(int slot)
    {
        var e = Pop();
        // Entries still on the stack that name this slot must get the old value before it is
        // overwritten. For y = x++ with x at 5, the entry left for y names x, so 5 is copied out
        // before 6 is stored. The stored entry is popped first, so it is not copied as well.
        MaterializeRefsTo(slot);
        // Constants and deferred addresses have no slot to move from, so they are produced
        // directly in the local. A value that PushResult already wrote into this slot matches
        // neither these cases nor the last one and needs no move.
        if (e.Loc == -1) Emit(Op.LdcI4, slot, k: e.Const);
        else if (e.Loc == DeferredFieldAddress) EmitFieldAddress(slot, e);
        else if (e.Loc == DeferredElementAddress) EmitElementAddress(slot, e);
        else if (e.Loc != slot)
        {
            // a struct local whose address is taken keeps its block (references to it see the store), and a
            // borrowed struct is copied; otherwise the local takes the fresh copy on the stack
            bool copyIn = SlotType(slot).Kind == ValueKind.Value && (_addressTaken.Contains(slot) || e.Borrowed || e.Loc < _evalBase);
            // a changeable host struct read where it lies (another local) gets a box of its own
            bool clone = e.Kind == StackKind.HostValue && e.Type.CopiedOnLoad && e.Loc < _evalBase;
            Emit(copyIn ? Op.MovValue : clone ? Op.MovClone : Op.Mov, slot, e.Loc);
        }
        var t = SlotType(slot);
        // A double stored into a float local is rounded in place, since reads of the local expect
        // single precision. It comes last so that it also covers a value that was computed
        // straight into the slot.
        if (t.Kind == ValueKind.R4 && e.Type.Kind == ValueKind.R8) Emit(Op.ConvR8ToR4, slot, slot);
    }

    private void AddressOfSlot(int slot)
    {
        var t = SlotType(slot);
        if (IsBoundValue(t)) MaterializeRefsTo(slot); // what was loaded of it before is copied before it can change
        int d = SlotAt(_depth);
        // A struct local already lives in a block of its own, and its address is taken with a
        // separate op from that of a local held directly in its slot.
        if (t.Kind == ValueKind.Value) Emit(Op.LdLocaValue, d, slot);
        else if (t.IsByRef) Emit(Op.LdLoca, d, slot);
        else Emit(Op.LdLoca, d, slot);
        Push(_sys.ByRef(t), d);
    }

    // ----- arithmetic -----

    /// <summary>
    /// A binary operation of <paramref name="family"/>, the variant chosen by the operands' kinds; floating-point
    /// operands take <paramref name="floats"/>' variant where the family has none (add.ovf on doubles is an add).
    /// </summary>
    private void Binary(OpFamily family, OpFamily floats = OpFamily.None)
    {
        // Each family passed in must have an I4 and an I8 form in the table, or .Value throws. The
        // R8, R4 and immediate forms may be absent; a family such as And has no meaning on floats
        // and is refused further down if it meets them.
        Op i4 = OpTable.Variant(family, OpForm.I4)!.Value, i8 = OpTable.Variant(family, OpForm.I8)!.Value;
        Op? r8 = OpTable.Variant(family, OpForm.R8) ?? OpTable.Variant(floats, OpForm.R8), r4 = OpTable.Variant(family, OpForm.R4);
        Op? i4imm = OpTable.Variant(family, OpForm.I4Imm);
        var b = Pop(); var a = Pop();
        var ka = a.Kind; var kb = b.Kind;
        if (ka == StackKind.I4 && kb == StackKind.I4)
        {
            // A constant on the right goes into the op, so x + 5 is one op with the slot of x and
            // K = 5, and no constant load is emitted. A constant on the left is not tried, since
            // that would be wrong for subtraction.
            if (i4imm != null && b.Loc == -1 && _optimize)
            {
                int sa1 = Use(a, _depth);
                int d1 = PushResult(_int32);
                Emit(i4imm.Value, d1, sa1, k: b.Const);
                return;
            }
            int sa = Use(a, _depth), sb = Use(b, _depth + 1);
            // If both operands share one slot, as in x * x after dup, taking back the op that made
            // one would leave the other without a value; sa != sb prevents that. When the left
            // operand is the loaded element, Swap puts the remaining operand in sa. No family is
            // checked here, so an I4Elem form on a non-commutative family would exchange its
            // operands.
            if (OpTable.Variant(family, OpForm.I4Elem) is { } withElem && sa != sb
                && (LastOpFoldable(sb, Op.LdElemI4) || LastOpFoldable(sa, Op.LdElemI4) && Swap(ref sa, ref sb)))
            {
                // sum += values[i]
                var elem = TakeLast();
                int de = PushResult(_int32);
                // The absorbed load had its array slot in B and its index slot in C. The fused op
                // needs B for the other operand, so the array moves to C and the index slot to K.
                Emit(withElem, de, sa, elem.B, k: elem.C);
                return;
            }
            // The right operand can be absorbed for any family with this form, but the left one
            // only for addition. In obj.count - x the swap would compute x - obj.count.
            if (OpTable.Variant(family, OpForm.I4Fld) is { } withField && sa != sb
                && (TakeLastIntFieldLoad(sb, out var load) || family == OpFamily.Add && TakeLastIntFieldLoad(sa, out load) && Swap(ref sa, ref sb)))
            {
                // an int field loaded just before is read by the arithmetic itself
                int df = PushResult(_int32);
                Emit(withField, df, sa, load.B, k: load.K, r: load.R);
                return;
            }
            int d = PushResult(a.Type.Kind is ValueKind.U4 or ValueKind.I4 ? _int32 : _int32);
            Emit(i4, d, sa, sb);
            return;
        }
        if (ka is StackKind.R4 or StackKind.R8 && kb is StackKind.R4 or StackKind.R8)
        {
            if (r8 == null) throw Unsupported("integer operation on floating-point values");
            int sa = Use(a, _depth), sb = Use(b, _depth + 1);
            // Single precision is used only when both operands are float and the family has an R4
            // form. A float combined with a double is computed as a double.
            bool single = ka == StackKind.R4 && kb == StackKind.R4 && r4 != null;
            // The R8 form may have come from the floats family, as when add.ovf meets doubles.
            // Looking up the family of the chosen op finds the fused forms of plain Add in that
            // case.
            var doubles = OpTable.FamilyOf(r8.Value);
            if (single && sa != sb && FusedSingle(doubles, sa, sb)) return;
            if (!single && OpTable.Variant(doubles, OpForm.R8Elem) is { } withElem && OpTable.Variant(doubles, OpForm.R8Fld) is { } withField)
            {
                // an operand loaded from a field or an element just before is read there by the arithmetic itself
                bool commutes = doubles != OpFamily.Sub;
                // Any family other than Sub that has both the element and the field form is
                // treated as commutative here. For Sub only the right operand can be absorbed,
                // because the fused op subtracts what it reads from the other operand.
                if (LastOpFoldable(sb, Op.LdElemR8) || commutes && sa != sb && LastOpFoldable(sa, Op.LdElemR8) && Swap(ref sa, ref sb))
                {
                    var elem = TakeLast();
                    int de = PushResult(_double);
                    Emit(withElem, de, sa, elem.B, k: elem.C);
                    return;
                }
                if (TakeLastFieldLoad(sb, out var load) || commutes && sa != sb && TakeLastFieldLoad(sa, out load) && Swap(ref sa, ref sb))
                {
                    int df = PushResult(_double);
                    Emit(withField, df, sa, load.B, k: load.K, r: load.R);
                    return;
                }
            }
            // Only Add may take the product from the left. In 10 - 2 * 3 the product is on the
            // right and folds to give 4; in 2 * 3 - 10 it is on the left, and swapping would give
            // 4 instead of -4.
            if (!single && OpTable.Variant(doubles, OpForm.R8Mul) is { } withProduct && sa != sb
                && (LastOpFoldable(sb, Op.MulR8) || doubles == OpFamily.Add && LastOpFoldable(sa, Op.MulR8) && Swap(ref sa, ref sb)))
            {
                // a + b * c with the product computed just before (each operation still rounds on its own)
                var mul = TakeLast();
                int dm = PushResult(_double);
                Emit(withProduct, dm, sa, mul.B, k: mul.C);
                return;
            }
            int d = PushResult(single ? _single : _double);
            Emit(single ? r4!.Value : r8.Value, d, sa, sb);
            return;
        }
        if (ka is StackKind.I4 or StackKind.I8 && kb is StackKind.I4 or StackKind.I8)
        {
            int sa = Widen(a, _depth), sb = Widen(b, _depth + 1);
            // Only a sign extension on the right is absorbed. A uint operand was widened by
            // ConvU4ToI8, which does not match, as the fused op would read 4294967295 as -1.
            if (OpTable.Variant(family, OpForm.I8I4) is { } withInt && sa != sb && LastOpFoldable(sb, Op.ConvI4ToI8))
            {
                // long += int: the op sign-extends the int itself
                var conv = TakeLast();
                // The result counts as a native integer as soon as either operand is one, and as
                // int64 otherwise. Both use the same 64-bit op, so only the static type differs.
                int d8 = PushResult(a.Type.Kind is ValueKind.I or ValueKind.U || b.Type.Kind is ValueKind.I or ValueKind.U ? _intPtr : _int64);
                Emit(withInt, d8, sa, conv.B);
                return;
            }
            int d = PushResult(a.Type.Kind is ValueKind.I or ValueKind.U || b.Type.Kind is ValueKind.I or ValueKind.U ? _intPtr : _int64);
            Emit(i8, d, sa, sb);
            return;
        }
        throw Unsupported($"arithmetic on {ka} and {kb} (pointer arithmetic is not supported)");
    }

    /// <summary>Whether the op computes a comparison into R(A) from its operands and does nothing else.</summary>
    private static bool IsComparison(Op op) => OpTable.FamilyOf(op) is OpFamily.Ceq or OpFamily.Cgt or OpFamily.CgtUn or OpFamily.Clt
        or OpFamily.CltUn or OpFamily.Cle or OpFamily.Cge;

    /// <summary>
    /// The compare-and-branch that branches when the comparison emitted last into <paramref name="slot"/> is
    /// <paramref name="whenTrue"/>, with that comparison taken back; null when there is none. The comparison may also be
    /// an inlined body's last instruction (its result read only here).
    /// </summary>
    private (Op Branch, Instruction Comparison)? TakeComparison(int slot, bool whenTrue)
    {
        // A result slot below _evalBase is an argument or a local, which later code may still
        // read. Removing the comparison would leave it unset, so only results on the evaluation
        // stack qualify.
        if (!_optimize || _out.Count == 0 || _out[^1].A != slot || slot < _evalBase) return null;
        // Inlining leaves a barrier at the end of the body, which stops ordinary folding across
        // it. The one op allowed through is the inlined body's result, recognised by being the
        // last op with the barrier right behind it.
        bool inlined = _inlinedResult == _out.Count - 1 && _barrier == _out.Count;
        if (!inlined && !LastOpFoldable(slot, _out[^1].Op)) return null;
        // branch when true / when false; a float test's negation is the unordered test of the opposite relation
        Op? branch = (_out[^1].Op, whenTrue) switch
        {
            (Op.CeqI4, true) => Op.BeqI4, (Op.CeqI4, false) => Op.BneI4,
            (Op.CeqI4Imm, true) => Op.BeqI4Imm, (Op.CeqI4Imm, false) => Op.BneI4Imm,
            (Op.CltI4, true) => Op.BltI4, (Op.CltI4, false) => Op.BgeI4,
            (Op.CgtI4, true) => Op.BgtI4, (Op.CgtI4, false) => Op.BleI4,
            (Op.CleI4, true) => Op.BleI4, (Op.CleI4, false) => Op.BgtI4,
            (Op.CgeI4, true) => Op.BgeI4, (Op.CgeI4, false) => Op.BltI4,
            (Op.CltUnI4, true) => Op.BltUnI4, (Op.CltUnI4, false) => Op.BgeUnI4,
            (Op.CgtUnI4, true) => Op.BgtUnI4, (Op.CgtUnI4, false) => Op.BleUnI4,
            (Op.CeqR8, true) => Op.BeqR8, (Op.CeqR8, false) => Op.BneUnR8,
            (Op.CltR8, true) => Op.BltR8, (Op.CltR8, false) => Op.BgeUnR8,
            (Op.CgtR8, true) => Op.BgtR8, (Op.CgtR8, false) => Op.BleUnR8,
            (Op.CleR8, true) => Op.BleR8, (Op.CleR8, false) => Op.BgtUnR8,
            (Op.CgeR8, true) => Op.BgeR8, (Op.CgeR8, false) => Op.BltUnR8,
            (Op.CltUnR8, true) => Op.BltUnR8, (Op.CltUnR8, false) => Op.BgeR8,
            (Op.CgtUnR8, true) => Op.BgtUnR8, (Op.CgtUnR8, false) => Op.BleR8,
            (Op.CeqRef, true) => Op.BeqRef, (Op.CeqRef, false) => Op.BneRef,
            _ => null,
        };
        // The branch carries its constant as an int, so an immediate outside that range keeps the
        // separate comparison. Both refusals come before TakeLast, so a null result leaves the
        // output unchanged.
        if (branch == null || _out[^1].Op == Op.CeqI4Imm && _out[^1].K is < int.MinValue or > int.MaxValue) return null;
        var cmp = TakeLast();
        if (inlined)
        {
            // the comparison left the inlined body's range: the branch is the caller's
            for (int k = 0; k < _inlined.Count; k++)
                if (_inlined[k].End == _out.Count + 1)
                    _inlined[k] = _inlined[k] with { End = _out.Count, ILOffsets = _inlined[k].ILOffsets[..^1] };
            // The range is shortened together with its IL offsets, one for each op. With 12 ops
            // and a body from 8 to 12, taking one leaves 11, so End becomes 11 and the last offset
            // goes. A body that was only the comparison is now empty and is removed.
            _inlined.RemoveAll(b => b.End <= b.Start);
            _inlinedResult = -1;
        }
        return (branch.Value, cmp);
    }

    /// <summary>
    /// Single-precision arithmetic with an operand the op emitted last made: a float constant or a field read is taken
    /// into the op, and a product just computed becomes a multiply-add (each operation still rounding on its own).
    /// </summary>
    private bool FusedSingle(OpFamily family, int sa, int sb)
    {
        if (OpTable.Variant(family, OpForm.R4Imm) is { } withConstant)
        {
            // the constant is the operand loaded last; a field read just before it may be the other one (b.R * 2f)
            bool right = TakeLastFloatConstant(sb, out int bits);
            // The right operand is tried first and the left only if it is no match, so right tells
            // which side the constant was on. Taking the constant back makes the op before it the
            // last one, which lets the field load just below be absorbed too.
            if (right || TakeLastFloatConstant(sa, out bits))
            {
                int other = right ? sa : sb;
                // With the constant on the left, only subtraction needs the reversed form. 3f -
                // b.R is constant minus field, while 3f * b.R can use the same form as b.R * 3f.
                var fieldForm = right ? OpForm.R4FldImm : family == OpFamily.Sub ? OpForm.R4FldImmRev : OpForm.R4FldImm;
                // The field load is taken back in the condition, before PushResult runs in either
                // branch. Reserving the result first could change what the stack and the output
                // end with.
                if (TakeLastFieldLoad(other, ValueKind.R4, out var both))
                    Emit(OpTable.Variant(family, fieldForm)!.Value, PushResult(_single), both.B, bits, k: both.K, r: both.R);
                else Emit(right || family != OpFamily.Sub ? withConstant : Op.RSubR4Imm, PushResult(_single), other, bits);
                return true;
            }
        }
        if (OpTable.Variant(family, OpForm.R4Fld) is { } withField)
        {
            bool right = TakeLastFieldLoad(sb, ValueKind.R4, out var load);
            if (right || TakeLastFieldLoad(sa, ValueKind.R4, out load))
            {
                // Here the field was loaded last, so a constant found now was loaded before it.
                // For 3f - b.R, right is true and the reversed form is used. A plain left-hand
                // field, b.R - x, needs RSubR4Fld, which reads x as its slot operand and subtracts
                // it from the field.
                int other = right ? sa : sb;
                // a constant loaded just before the field is the other operand (3f - b.R)
                if (TakeLastFloatConstant(other, out int bits))
                {
                    var fieldForm = right && family == OpFamily.Sub ? OpForm.R4FldImmRev : OpForm.R4FldImm;
                    Emit(OpTable.Variant(family, fieldForm)!.Value, PushResult(_single), load.B, bits, k: load.K, r: load.R);
                }
                else Emit(right || family != OpFamily.Sub ? withField : Op.RSubR4Fld, PushResult(_single), other, load.B, k: load.K, r: load.R);
                return true;
            }
        }
        // As with doubles, a product on the left is taken only for addition, where exchanging the
        // operands does not change the result.
        if (OpTable.Variant(family, OpForm.R4Mul) is { } withProduct
            && (LastOpFoldable(sb, Op.MulR4) || family == OpFamily.Add && LastOpFoldable(sa, Op.MulR4) && Swap(ref sa, ref sb)))
        {
            var mul = TakeLast();
            Emit(withProduct, PushResult(_single), sa, mul.B, k: mul.C);
            return true;
        }
        return false;
    }

    /// <summary>Takes back the op emitted last when it loaded a constant that a float holds exactly into <paramref name="slot"/>; its bits.</summary>
    private bool TakeLastFloatConstant(int slot, out int bits)
    {
        bits = 0;
        // The constant load is examined while it is still in the output and taken back only once
        // it is known to fit. 0.5 passes, and so does a widened 0.1f, but the double 0.1 changes
        // when narrowed, so its load stays.
        if (!LastOpFoldable(slot, Op.LdcR8)) return false;
        double d = BitConverter.Int64BitsToDouble(_out[^1].K);
        if ((double)(float)d != d) return false; // NaN and doubles a float does not hold stay as they are
        bits = BitConverter.SingleToInt32Bits((float)d);
        TakeLast();
        return true;
    }

    /// <summary>Slot holding the operand as a 64-bit integer (sign-extends an int32 into the scratch slot).</summary>
    private int Widen(in StackEntry e, int scratchDepth)
    {
        int s = Use(e, scratchDepth);
        if (e.Kind == StackKind.I4)
        {
            // The widened value goes to the scratch slot and not back into s, because s may be a
            // local that must keep its int. Nothing is pushed for it, so _maxDepth is raised by
            // hand to keep the slot within the frame.
            int t = SlotAt(scratchDepth);
            if (scratchDepth + 1 > _maxDepth) _maxDepth = scratchDepth + 1;
            // A uint is zero-extended and everything else sign-extended: the bits FFFFFFFF become
            // 4294967295 for a uint and -1 for an int.
            Emit(e.Type.Kind == ValueKind.U4 ? Op.ConvU4ToI8 : Op.ConvI4ToI8, t, s);
            return t;
        }
        return s;
    }

    /// <summary>
    /// The kind of the shifted value alone selects the op; the count is not widened, unlike the
    /// second operand of Binary. A 64-bit value keeps its own type, so a ulong or native integer
    /// stays one after the shift.
    /// </summary>
    private void Shift(OpFamily family)
    {
        Op i4 = OpTable.Variant(family, OpForm.I4)!.Value, i8 = OpTable.Variant(family, OpForm.I8)!.Value;
        Op? i4imm = OpTable.Variant(family, OpForm.I4Imm);
        var b = Pop(); var a = Pop();
        if (a.Kind == StackKind.I4)
        {
            // A constant count is stored in the op itself, so x << 3 needs one op with the slot of
            // x and K = 3.
            if (i4imm != null && b.Loc == -1 && _optimize)
            {
                int sa1 = Use(a, _depth);
                int d1 = PushResult(_int32);
                Emit(i4imm.Value, d1, sa1, k: b.Const);
                return;
            }
            int sa = Use(a, _depth), sb = Use(b, _depth + 1);
            int d = PushResult(_int32);
            Emit(i4, d, sa, sb);
        }
        else if (a.Kind == StackKind.I8)
        {
            int sa = Use(a, _depth), sb = Use(b, _depth + 1);
            int d = PushResult(a.Type);
            Emit(i8, d, sa, sb);
        }
        else throw Unsupported($"shift of {a.Kind}");
    }

    /// <summary>
    /// The op that does what the op emitted last did into <paramref name="slot"/> and returns the result, when the
    /// table has one (ret.add.i4 for add.i4) and the result is what the method returns (an int, or a double).
    /// </summary>
    private Op? ReturningVariant(int slot, bool i4, ValueKind returned)
    {
        if (_out.Count == 0) return null;
        var last = _out[^1].Op;
        var family = OpTable.FamilyOf(last) switch
        {
            OpFamily.Add => OpFamily.RetAdd, OpFamily.Sub => OpFamily.RetSub, OpFamily.Mul => OpFamily.RetMul, OpFamily.Shl => OpFamily.RetShl,
            _ => OpFamily.None,
        };
        var form = OpTable.FormOf(last);
        // The returned slot must be the one the last op wrote, and that op must still be foldable.
        // Otherwise something else may need its result, or another path may arrive between it and
        // the return.
        if (OpTable.Variant(family, form) is not { } fused || !LastOpFoldable(slot, last)) return null;
        // Every form whose name starts with I4, including those with an immediate or a loaded
        // operand, yields an int. Any other form is accepted only if the method returns a double,
        // so long and float results keep their separate return.
        bool fits = form.ToString().StartsWith("I4", StringComparison.Ordinal) ? i4 : returned == ValueKind.R8;
        return fits ? fused : null;
    }

    /// <summary>
    /// Float and double share the R8 form and keep the operand's type. A family without an R8 form,
    /// such as bitwise not, falls to the default case and is refused for them.
    /// </summary>
    private void Unary(OpFamily family)
    {
        Op i4 = OpTable.Variant(family, OpForm.I4)!.Value, i8 = OpTable.Variant(family, OpForm.I8)!.Value;
        Op? r8 = OpTable.Variant(family, OpForm.R8);
        var a = Pop();
        int s = Use(a, _depth);
        switch (a.Kind)
        {
            case StackKind.I4: { int d = PushResult(_int32); Emit(i4, d, s); break; }
            case StackKind.I8: { int d = PushResult(a.Type); Emit(i8, d, s); break; }
            case StackKind.R4 or StackKind.R8 when r8 != null: { int d = PushResult(a.Type); Emit(r8.Value, d, s); break; }
            default: throw Unsupported($"unary operation on {a.Kind}");
        }
    }

    private void Compare(OpFamily family)
    {
        Op i4 = OpTable.Variant(family, OpForm.I4)!.Value, i8 = OpTable.Variant(family, OpForm.I8)!.Value, r8 = OpTable.Variant(family, OpForm.R8)!.Value;
        Op? rf = OpTable.Variant(family, OpForm.Ref);
        var b = Pop(); var a = Pop();
        Op op;
        int sa, sb;
        if (a.Kind == StackKind.I4 && b.Kind == StackKind.I4)
        {
            if (OpTable.Variant(family, OpForm.I4Imm) is { } withConstant && b.Loc == -1 && _optimize)
            {
                sa = Use(a, _depth);
                // CIL writes a <= b as "a > b, then equal to 0". For doubles only the unordered
                // tests are folded: with a NaN operand, CgtUnR8 gives 1, comparing with 0 gives 0,
                // and CleR8 gives 0 too. The ordered CgtR8 would give 1 after the comparison,
                // which no ordered test matches.
                if (family == OpFamily.Ceq && b.Const == 0 && _out.Count > 0 && _out[^1].Op is var last
                    && (last is Op.CgtUnR8 or Op.CltUnR8 or Op.CgtI4 or Op.CltI4) && LastOpFoldable(sa, last))
                {
                    // a <= b is !(a > b): one op
                    var cmp = TakeLast();
                    var fused = last switch { Op.CgtUnR8 => Op.CleR8, Op.CltUnR8 => Op.CgeR8, Op.CgtI4 => Op.CleI4, _ => Op.CgeI4 };
                    Emit(fused, PushResult(_int32), cmp.B, cmp.C);
                    return;
                }
                int d1 = PushResult(_int32);
                Emit(withConstant, d1, sa, k: b.Const);
                return;
            }
            // The remaining cases only choose the op and the operand slots. A mix of int and
            // 64-bit operands widens the int first; floats of either precision use the R8 form;
            // everything else needs a reference form of the family.
            op = i4; sa = Use(a, _depth); sb = Use(b, _depth + 1);
        }
        else if (a.Kind is StackKind.I4 or StackKind.I8 && b.Kind is StackKind.I4 or StackKind.I8) { op = i8; sa = Widen(a, _depth); sb = Widen(b, _depth + 1); }
        else if (a.Kind is StackKind.R4 or StackKind.R8 && b.Kind is StackKind.R4 or StackKind.R8) { op = r8; sa = Use(a, _depth); sb = Use(b, _depth + 1); }
        else if (rf != null) { op = rf.Value; sa = Use(a, _depth); sb = Use(b, _depth + 1); }
        else throw Unsupported($"comparison of {a.Kind} and {b.Kind}");
        int d = PushResult(_int32);
        Emit(op, d, sa, sb);
    }

    private void CompareBranch(CilInstruction ins, OpFamily family)
    {
        Op i4 = OpTable.Variant(family, OpForm.I4)!.Value, i8 = OpTable.Variant(family, OpForm.I8)!.Value, r8 = OpTable.Variant(family, OpForm.R8)!.Value;
        // bgt.un on references is the not-equal test (x != null is compiled to it)
        Op? rf = family == OpFamily.BgtUn ? Op.BneRef : OpTable.Variant(family, OpForm.Ref);
        Op? i4imm = OpTable.Variant(family, OpForm.I4Imm);
        var b = Pop(); var a = Pop();
        // As with brtrue, what remains below the two operands must be in its regular slots before
        // control can split, and this must be done before the operands' own ops are considered for
        // folding.
        MaterializeAll();
        var target = (CilInstruction)ins.Operand;
        if (a.Kind == StackKind.I4 && b.Kind == StackKind.I4)
        {
            if (i4imm != null && b.Loc == -1 && _optimize)
            {
                int sa1 = Use(a, _depth);
                // The immediate is already settled, so the last op can be the load of the left
                // operand. obj.count > 3 then becomes one branch holding the object's slot, the
                // constant and the field's K.
                if (TakeLastIntFieldLoad(sa1, out var load))
                {
                    // if (obj.count > 3): the field is compared in place
                    EmitBranch(OpTable.Variant(family, OpForm.I4FldImm)!.Value, target, load.B, b.Const, (int)load.K);
                    return;
                }
                EmitBranch(i4imm.Value, target, sa1, c: b.Const);
                return;
            }
            int sa = Use(a, _depth), sb = Use(b, _depth + 1);
            // C# compiles i < array.Length to ldlen followed by conv.i4. Convert emits nothing for
            // that conversion, so LdLen is still the last op here and the branch can read the
            // length from the array itself.
            if (OpTable.Variant(family, OpForm.I4Len) is { } withLength && sa != sb && LastOpFoldable(sb, Op.LdLen))
            {
                // i < array.Length
                var len = TakeLast();
                EmitBranch(withLength, target, sa, len.B);
                return;
            }
            EmitBranch(i4, target, sa, sb);
        }
        else if (a.Kind is StackKind.I4 or StackKind.I8 && b.Kind is StackKind.I4 or StackKind.I8)
        {
            int sa = Widen(a, _depth), sb = Widen(b, _depth + 1);
            // The right-hand int was widened last, so its conversion can be dropped and its
            // original slot passed on. A widened uint uses another op and keeps it.
            if (OpTable.Variant(family, OpForm.I8I4) is { } mixed && sa != sb && LastOpFoldable(sb, Op.ConvI4ToI8))
            {
                // a long compared with an int: the op sign-extends the int itself
                var conv = TakeLast();
                EmitBranch(mixed, target, sa, conv.B);
                return;
            }
            EmitBranch(i8, target, sa, sb);
        }
        else if (a.Kind is StackKind.R4 or StackKind.R8 && b.Kind is StackKind.R4 or StackKind.R8)
        {
            int sa = Use(a, _depth), sb = Use(b, _depth + 1);
            if (sa != sb && FusedFloatBranch(family, target, sa, sb)) return;
            EmitBranch(r8, target, sa, sb);
        }
        else if (rf != null) EmitBranch(rf.Value, target, Use(a, _depth), Use(b, _depth + 1));
        else throw Unsupported($"compare-and-branch on {a.Kind} and {b.Kind}");
    }

    /// <summary>
    /// A floating-point compare-and-branch that reads a float constant or a field loaded just before in place
    /// (<c>if (b.Y > Top)</c>, <c>if (h.X &lt; edge)</c>); a field on the right is read by the mirrored test.
    /// </summary>
    private bool FusedFloatBranch(OpFamily family, CilInstruction target, int sa, int sb)
    {
        // A family without the constant form gets no fused float branch at all, not even a field
        // one, and the caller emits the plain R8 branch.
        if (OpTable.Variant(family, OpForm.R8Imm) is not { } withConstant) return false;
        if (TakeLastFloatConstant(sb, out int bits))
        {
            // Float and double fields are both tried, as the two kinds of load share one fused
            // branch. If the load matches neither, only the constant is absorbed and the left
            // operand is read from its slot.
            if (TakeLastFieldLoad(sa, ValueKind.R4, out var both) || TakeLastFieldLoad(sa, ValueKind.R8, out both))
                EmitBranch(OpTable.Variant(family, OpForm.R8FldImm)!.Value, target, both.B, bits, (int)both.K);
            else EmitBranch(withConstant, target, sa, c: bits);
            return true;
        }
        if (TakeLastFieldLoad(sa, ValueKind.R4, out var load) || TakeLastFieldLoad(sa, ValueKind.R8, out load))
        {
            EmitBranch(OpTable.Variant(family, OpForm.R8Fld)!.Value, target, load.B, sb, (int)load.K);
            return true;
        }
        // Exchanging the sides turns the relation round but does not negate it: x < b.Y becomes
        // b.Y > x, and both hold for x = 1 and b.Y = 2. Unordered tests stay unordered, so a NaN
        // operand still branches.
        var mirrored = family switch
        {
            OpFamily.Blt => OpFamily.Bgt, OpFamily.Bgt => OpFamily.Blt, OpFamily.Ble => OpFamily.Bge, OpFamily.Bge => OpFamily.Ble,
            OpFamily.BltUn => OpFamily.BgtUn, OpFamily.BgtUn => OpFamily.BltUn, OpFamily.BleUn => OpFamily.BgeUn, _ => OpFamily.BleUn,
        };
        if (TakeLastFieldLoad(sb, ValueKind.R4, out load) || TakeLastFieldLoad(sb, ValueKind.R8, out load))
        {
            EmitBranch(OpTable.Variant(mirrored, OpForm.R8Fld)!.Value, target, load.B, sa, (int)load.K);
            return true;
        }
        return false;
    }

    private void Convert(Code code)
    {
        var a = Pop();
        var k = a.Kind;
        bool fromR = k is StackKind.R4 or StackKind.R8;
        if (k is StackKind.Ptr or StackKind.Ref)
        {
            // conversions of pointers to native integers keep the value as is (pinned/unsafe code only)
            if (code is Code.Conv_I or Code.Conv_U or Code.Conv_I8 or Code.Conv_U8) { Push(_intPtr, Use(a, _depth)); return; }
            throw Unsupported($"conversion {code} of a {k}");
        }
        // t is the type of the result and op the work it takes. A null op means the slot already
        // holds a usable value and only the entry's type changes.
        CorrinType t;
        Op? op;
        switch (code)
        {
            case Code.Conv_I1: t = _int32; op = fromR ? Op.ConvR8ToI1 : Op.ConvI1; break;
            case Code.Conv_U1: t = _int32; op = fromR ? Op.ConvR8ToU1 : Op.ConvU1; break;
            case Code.Conv_I2: t = _int32; op = fromR ? Op.ConvR8ToI2 : Op.ConvI2; break;
            case Code.Conv_U2: t = _int32; op = fromR ? Op.ConvR8ToU2 : Op.ConvU2; break;
            // from int64 the slot's low half already is the int32 value: no op needed
            case Code.Conv_I4: t = _int32; op = fromR ? Op.ConvR8ToI4 : null; break;
            case Code.Conv_U4: t = _sys.FromHost(typeof(uint)); op = fromR ? Op.ConvR8ToU4 : null; break;
            // conv.i8 sign-extends whatever int is on the stack, even one typed uint, while
            // conv.u8 zero-extends. The bits FFFFFFFF therefore become -1 here and 4294967295
            // under conv.u8.
            case Code.Conv_I8: t = _int64; op = fromR ? Op.ConvR8ToI8 : k == StackKind.I4 ? (a.Type.Kind == ValueKind.U4 && false ? Op.ConvU4ToI8 : Op.ConvI4ToI8) : null; break;
            case Code.Conv_I: t = _intPtr; op = fromR ? Op.ConvR8ToI8 : k == StackKind.I4 ? Op.ConvI4ToI8 : null; break;
            case Code.Conv_U8: t = _sys.FromHost(typeof(ulong)); op = fromR ? Op.ConvR8ToU8 : k == StackKind.I4 ? Op.ConvU4ToI8 : null; break;
            case Code.Conv_U: t = _sys.FromHost(typeof(nuint)); op = fromR ? Op.ConvR8ToU8 : k == StackKind.I4 ? Op.ConvU4ToI8 : null; break;
            case Code.Conv_R4: t = _single; op = fromR ? (k == StackKind.R4 ? null : Op.ConvR8ToR4) : k == StackKind.I4 ? Op.ConvI4ToR4 : Op.ConvI8ToR4; break;
            case Code.Conv_R8: t = _double; op = fromR ? null : k == StackKind.I4 ? Op.ConvI4ToR8 : Op.ConvI8ToR8; break;
            default: t = _double; op = fromR ? null : k == StackKind.I4 ? Op.ConvU4ToR8 : Op.ConvU8ToR8; break; // conv.r.un
        }
        if (op == null)
        {
            // A constant that needs no op stays a constant under its new type, so the next op can
            // still take it as an immediate. Going through Use would emit a load for it.
            if (a.Loc == -1 && t.Kind.Stack() == StackKind.I4) { Push(t, -1); Top().Const = a.Const; return; }
            Push(t, Use(a, _depth));
            return;
        }
        if (_optimize && a.Loc == -1 && op == Op.ConvI4ToI8)
        {
            int dc = PushResult(t);
            Emit(Op.LdcI8, dc, k: a.Const); // a long constant the compiler wrote as a widened int
            return;
        }
        // The operand gets its slot before PushResult reserves the destination, because both may
        // be the same stack slot.
        int s = Use(a, _depth);
        int d = PushResult(t);
        Emit(op.Value, d, s);
    }

    private void ConvertChecked(Code code)
    {
        var a = Pop();
        // The _Un suffix says that the source is read as unsigned. It changes only the range
        // check, so the target and result types below are shared by both spellings.
        bool un = code.ToString().EndsWith("_Un");
        // target is the range to check against, and t the type left on the stack. They differ for
        // small types, which are checked as 8 or 16 bits but pushed as int, and for native
        // integers, which are checked as 64-bit.
        var (target, t) = code switch
        {
            Code.Conv_Ovf_I1 or Code.Conv_Ovf_I1_Un => (ValueKind.I1, _int32),
            Code.Conv_Ovf_U1 or Code.Conv_Ovf_U1_Un => (ValueKind.U1, _int32),
            Code.Conv_Ovf_I2 or Code.Conv_Ovf_I2_Un => (ValueKind.I2, _int32),
            Code.Conv_Ovf_U2 or Code.Conv_Ovf_U2_Un => (ValueKind.U2, _int32),
            Code.Conv_Ovf_I4 or Code.Conv_Ovf_I4_Un => (ValueKind.I4, _int32),
            Code.Conv_Ovf_U4 or Code.Conv_Ovf_U4_Un => (ValueKind.U4, _sys.FromHost(typeof(uint))),
            Code.Conv_Ovf_I8 or Code.Conv_Ovf_I8_Un => (ValueKind.I8, _int64),
            Code.Conv_Ovf_U8 or Code.Conv_Ovf_U8_Un => (ValueKind.U8, _sys.FromHost(typeof(ulong))),
            Code.Conv_Ovf_I or Code.Conv_Ovf_I_Un => (ValueKind.I8, _intPtr),
            _ => (ValueKind.U8, _sys.FromHost(typeof(nuint))),
        };
        if (a.Kind == StackKind.I8 && !un && target == ValueKind.I8 || a.Kind == StackKind.I4 && !un && target is ValueKind.I4 or ValueKind.I8 && t.Kind.Stack() == StackKind.I4)
        {
            Push(t, Use(a, _depth)); // int64 → native int and int32 → int32 always fit
            return;
        }
        // The source kind and its signedness are packed into one operand: 0 for int, 1 for int64
        // and 2 for anything else, plus 8 for an unsigned source. An unsigned int64 source gives
        // 9. The target kind goes separately in K.
        int category = a.Kind switch { StackKind.I4 => 0, StackKind.I8 => 1, _ => 2 } + (un ? 8 : 0);
        int s = Use(a, _depth);
        int d = PushResult(t);
        Emit(Op.ConvOvf, d, s, category, k: (long)target);
    }

    // ----- pointers -----

    private void LoadIndirect(CorrinType t)
    {
        var p = Pop();
        // The struct is not copied here because the next instruction does so. The entry is marked
        // borrowed, which tells StoreSlot to copy the contents and not to keep the pointed-to
        // block as its own.
        if (t.Kind == ValueKind.Value && NextStoresStruct())
        {
            PushBorrowed(t, Use(p, _depth)); // a pointer to a struct is its block
            return;
        }
        // An address that was never computed becomes an ordinary element load. The op follows the
        // array's element type and not t, which may only give the width of the access.
        if (p.Loc == DeferredElementAddress)
        {
            var et = p.Type.ElementType!;
            int index = ElementIndexSlot(p, _depth);
            int de = PushResult(et);
            Emit(ElementLoadOp(et.Kind), de, p.FieldObj, index, r: et);
            return;
        }
        if (p.Loc == DeferredFieldAddress)
        {
            // A deferred field address holds the object and the field, so reading through it is
            // the same as loading the field directly.
            LoadField(p.FieldObj, p.Field!);
            return;
        }
        int s = Use(p, _depth);
        int d = SlotAt(_depth);
        // For a real address the op is the same for all types and gets the kind in C to know how
        // to read.
        Emit(Op.LdInd, d, s, (int)t.Kind, r: t);
        Push(t, d);
    }

    private void StoreIndirect(CorrinType t)
    {
        var v = Pop(); var p = Pop();
        // The special forms come before the general store. Each needs the address entry as it was
        // pushed, and Use on a deferred address would emit an op to compute it.
        if (TrySpanStore(p, v)) return;
        if (p.Loc == DeferredElementAddress)
        {
            var et = p.Type.ElementType!;
            // The array slot is already known from the deferred address, so only the index and the
            // value need slots, at the positions that the address and the value held.
            int value = Use(v, _depth + 1), index = ElementIndexSlot(p, _depth);
            Emit(ElementStoreOp(et.Kind), p.FieldObj, index, value, r: et);
            return;
        }
        if (p.Loc == DeferredFieldAddress)
        {
            int value = Use(v, _depth + 1);
            // An update that can be done inside the field is tried first; if that is declined,
            // StoreField writes the value as a plain assignment would.
            if (!TryUpdateInField(p.FieldObj, value, p.Field!)) StoreField(p.FieldObj, value, v, p.Field!);
            return;
        }
        int sp = Use(p, _depth), sv = Use(v, _depth + 1);
        Emit(Op.StInd, sp, sv, (int)t.Kind, r: t);
    }

    // ----- arrays -----

    /// <summary>Slot of an array index; an int64 index is read through its low half (indexes beyond int32 were checked by the compiler's conv.ovf).</summary>
    private int IndexSlot(in StackEntry e, int scratchDepth) => Use(e, scratchDepth);

    /// <summary>
    /// Signed and unsigned small elements need different loads, because the value is extended to an
    /// int: the byte FF loads as -1 from an sbyte array and as 255 from a byte array. I4 and U4
    /// fill the whole int, so they share one op.
    /// </summary>
    private static Op ElementLoadOp(ValueKind k) => k switch
    {
        ValueKind.I1 => Op.LdElemI1,
        ValueKind.U1 or ValueKind.Bool => Op.LdElemU1,
        ValueKind.I2 => Op.LdElemI2,
        ValueKind.U2 or ValueKind.Char => Op.LdElemU2,
        ValueKind.I4 or ValueKind.U4 => Op.LdElemI4,
        ValueKind.I8 or ValueKind.U8 or ValueKind.I or ValueKind.U => Op.LdElemI8,
        ValueKind.R4 => Op.LdElemR4,
        ValueKind.R8 => Op.LdElemR8,
        ValueKind.Ref => Op.LdElemRef,
        ValueKind.Value => Op.LdElemValue,
        _ => Op.LdElemAny,
    };

    /// <summary>
    /// Stores need no such distinction, as only the low bits are written. A struct falls to
    /// StElemAny here; StoreElement selects StElemValue before it asks.
    /// </summary>
    private static Op ElementStoreOp(ValueKind k) => k switch
    {
        ValueKind.I1 or ValueKind.U1 or ValueKind.Bool => Op.StElemI1,
        ValueKind.I2 or ValueKind.U2 or ValueKind.Char => Op.StElemI2,
        ValueKind.I4 or ValueKind.U4 => Op.StElemI4,
        ValueKind.I8 or ValueKind.U8 or ValueKind.I or ValueKind.U => Op.StElemI8,
        ValueKind.R4 => Op.StElemR4,
        ValueKind.R8 => Op.StElemR8,
        ValueKind.Ref => Op.StElemRef,
        _ => Op.StElemAny,
    };

    private void LoadElement(CorrinType t)
    {
        var idx = Pop(); var arr = Pop();
        // When the kinds agree, the array's own element type replaces the one from the
        // instruction. The load op stays right and the pushed entry gets the more exact type. With
        // differing kinds, the instruction's type is kept.
        if (arr.Type.IsArray && t.Kind == arr.Type.ElementType!.Kind) t = arr.Type.ElementType!;
        int sa = Use(arr, _depth), si = IndexSlot(idx, _depth + 1);
        if (t.Kind == ValueKind.Value && NextStoresStruct())
        {
            int db = SlotAt(_depth);
            // The next instruction copies the struct, so only a reference to the element's block
            // is fetched. PushBorrowed marks it, since storing it uncopied would tie the local to
            // the array element.
            Emit(Op.LdElemBlock, db, sa, si, r: t);
            PushBorrowed(t, db);
            return;
        }
        int d = PushResult(t);
        // elements of an interpreted class without a host base are interpreted instances, and delegates are
        // delegates: never adaptors to unwrap, so no type test on them (a test the profile cannot fold once their
        // classes differ)
        var op = t.Kind == ValueKind.Ref && (t.IsInterpreted && !t.IsInterface && !t.IsDelegate && t.HostBase == typeof(object)
            || typeof(Delegate).IsAssignableFrom(t.HostRepresentation)) ? Op.LdElemInst : ElementLoadOp(t.Kind);
        Emit(op, d, sa, si, r: t);
    }

    private void StoreElement(CorrinType t)
    {
        var v = Pop(); var idx = Pop(); var arr = Pop();
        int sa = Use(arr, _depth), si = IndexSlot(idx, _depth + 1);
        // Array, index and value can each need a scratch slot above the current depth. At depth 0
        // that is positions 0 to 2, so the frame must allow a depth of 3.
        if (_depth + 3 > _maxDepth) _maxDepth = _depth + 3;
        var op = t.Kind == ValueKind.Value ? Op.StElemValue : ElementStoreOp(t.Kind);
        // A constant stored into an array with byte-sized or int elements goes into the op, so
        // flags[i] = true needs no constant load. Other element types take the constant from a
        // slot.
        if (_optimize && v.Loc == -1 && op is Op.StElemI1 or Op.StElemI4)
        {
            Emit(op == Op.StElemI1 ? Op.StElemI1Imm : Op.StElemI4Imm, sa, si, k: v.Const, r: t);
            return;
        }
        Emit(op, sa, si, Use(v, _depth + 2), r: t);
    }

    private static int SizeOf(CorrinType t) => NativeSize.Of(t);
}
