using Corrin.Types;
using Mono.Cecil.Cil;

namespace Corrin.Transform;

/// <summary>
/// Fields of interpreted classes and structs. Offsets are resolved here; with optimization on, the address of a
/// field that is read and written back at once (<c>a.X += d</c> through a reference) is not computed at all: the
/// read and the write become plain field ops, and field reads and writes fuse with the arithmetic next to them.
/// </summary>
internal sealed partial class Transformer
{
    /// <summary><see cref="StackEntry.Loc"/> of a field address not computed yet (see <see cref="StackEntry.FieldObj"/>).</summary>
    private const int DeferredFieldAddress = -2;

    private void TranslateInterpretedField(Code code, CorrinField cf)
    {
        var ft = cf.FieldType;
        switch (code)
        {
            case Code.Ldfld:
                {
                    var obj = Pop();
                    int s = Use(obj, _depth);
                    LoadField(s, cf);
                    return;
                }
            case Code.Ldflda: AddressOfField(cf); return;
            case Code.Stfld:
                {
                    var v = Pop(); var obj = Pop();
                    int so = Use(obj, _depth), sv = Use(v, _depth + 1);
                    if (_depth + 2 > _maxDepth) _maxDepth = _depth + 2;
                    if (!TryUpdateInField(so, sv, cf)) StoreField(so, sv, v, cf);
                    return;
                }
            case Code.Ldsfld when cf.IsThreadStatic:
                {
                    int d = PushResult(ft);
                    Emit(Op.LdsFldThread, d, ft.CopiedOnLoad ? 1 : 0, r: cf);
                    return;
                }
            case Code.Ldsflda when cf.IsThreadStatic:
                {
                    int d = SlotAt(_depth);
                    Emit(Op.LdsFldaThread, d, ft.Kind == ValueKind.Value ? 1 : 0, r: cf);
                    Push(_sys.ByRef(ft), d);
                    return;
                }
            case Code.Stsfld when cf.IsThreadStatic:
                {
                    var v = Pop();
                    Emit(Op.StsFldThread, 0, Use(v, _depth), ft.Kind.IsPrimitive() ? 2 : ft.Kind == ValueKind.Value ? 3 : 0, r: cf);
                    return;
                }
            case Code.Ldsfld:
                {
                    if (ft.Kind == ValueKind.Value && NextStoresStruct())
                    {
                        int db = SlotAt(_depth);
                        Emit(Op.LdsFld, db, k: cf.Slot, r: cf.DeclaringType);
                        PushBorrowed(ft, db);
                        return;
                    }
                    int d = PushResult(ft);
                    Emit(ft.CopiedOnLoad ? Op.LdsFldClone : Op.LdsFld, d, k: cf.Slot, r: cf.DeclaringType);
                    return;
                }
            case Code.Ldsflda:
                {
                    int d = SlotAt(_depth);
                    Emit(Op.LdsFlda, d, ft.Kind == ValueKind.Value ? 1 : 0, k: cf.Slot, r: cf.DeclaringType);
                    Push(_sys.ByRef(ft), d);
                    return;
                }
            default:
                {
                    var v = Pop();
                    Emit(Op.StsFld, 0, Use(v, _depth), ft.Kind.IsPrimitive() ? 2 : ft.Kind == ValueKind.Value ? 3 : 0, k: cf.Slot, r: cf.DeclaringType);
                    return;
                }
        }
    }

    /// <summary>Pushes field <paramref name="cf"/> of the object (or value block) in slot <paramref name="obj"/>.</summary>
    private void LoadField(int obj, CorrinField cf)
    {
        var ft = cf.FieldType;
        if (ft.Kind == ValueKind.Value && NextStoresStruct())
        {
            int db = SlotAt(_depth);
            Emit(Op.LdFld, db, obj, k: cf.Slot, r: cf);
            PushBorrowed(ft, db);
            return;
        }
        var load = ft.CopiedOnLoad ? Op.LdFldClone : ft.Kind.IsPrimitive() && _optimize ? Op.LdFldPrim : Op.LdFld;
        if (load != Op.LdFldClone && LastOpFoldable(obj, Op.LdFld))
        {
            // a.b.c: the object read just before is only read here, so both reads are one op
            var inner = TakeLast();
            Emit(load == Op.LdFld ? Op.LdFldFld : Op.LdFldFldPrim, PushResult(ft), inner.B, (int)inner.K, k: cf.Slot, r: cf);
            return;
        }
        int d = PushResult(ft);
        Emit(load, d, obj, k: cf.Slot, r: cf);
    }

    /// <summary>Field <paramref name="cf"/> of the object in slot <paramref name="obj"/> := the value in slot <paramref name="value"/>.</summary>
    private void StoreField(int obj, int value, in StackEntry v, CorrinField cf)
    {
        var ft = cf.FieldType;
        if (ft.Kind == ValueKind.R8 && TakeLastArithmetic(value, out var arith)
            || ft.Kind == ValueKind.R4 && v.Type.Kind == ValueKind.R4 && TakeLastArithmetic(value, out arith, single: true))
        {
            // the value was computed just before: compute it straight into the field
            var op = OpTable.Variant(OpTable.FamilyOf(arith.Op), ft.Kind == ValueKind.R8 ? OpForm.R8ToFld : OpForm.R4ToFld)!.Value;
            Emit(op, obj, arith.B, arith.C, k: cf.Slot, r: cf);
            return;
        }
        var store = ft.Kind == ValueKind.R4 && v.Type.Kind == ValueKind.R8 ? Op.StFldR4 : ft.Kind.IsPrimitive() ? Op.StFldPrim
            : ft.Kind == ValueKind.Value ? Op.StFldValue : Op.StFld;
        Emit(store, obj, value, k: cf.Slot, r: cf);
    }

    private void AddressOfField(CorrinField cf)
    {
        var ft = cf.FieldType;
        var obj = Pop();
        // Read-modify-write through a reference ("ldflda; dup; ldind ... stind"): keep the object's slot and the field
        // instead of a pointer. The read comes right away, so a null object still fails before anything else runs.
        if (_optimize && obj.Loc >= 0 && obj.Loc < _evalBase && !_addressTaken.Contains(obj.Loc)
            && (ft.Kind.IsPrimitive() || ft.Kind == ValueKind.Ref) && !ft.CopiedOnLoad
            && _cur + 2 < _il.Count && !_blockStarts.Contains(_cur + 1) && !_blockStarts.Contains(_cur + 2)
            && _il[_cur + 1].OpCode.Code == Code.Dup && IsIndirectLoad(_il[_cur + 2].OpCode.Code))
        {
            Push(_sys.ByRef(ft), DeferredFieldAddress);
            Top().FieldObj = obj.Loc;
            Top().Field = cf;
            return;
        }
        int s = Use(obj, _depth);
        int d = PushResult(_sys.ByRef(ft));
        Emit(Op.LdFlda, d, s, ft.Kind == ValueKind.Value ? 1 : 0, k: cf.Slot, r: cf);
    }

    /// <summary>
    /// <c>a.X += v</c> and <c>a.X -= v * w</c> on a double or float field (through a reference or on an object), when
    /// the old value was read into the evaluation stack and only side-effect-free arithmetic on higher evaluation slots
    /// ran since: the read is dropped and the update is done in the field itself (nothing in between can write the
    /// field or observe the dropped read).
    /// </summary>
    private bool TryUpdateInField(int obj, int value, CorrinField cf)
    {
        var kind = cf.FieldType.Kind;
        if (!_optimize || kind is not (ValueKind.R8 or ValueKind.R4) || _out.Count == 0 || _out.Count - 1 < _barrier) return false;
        var last = _out[^1];
        if (last.A == value && value >= _evalBase && last.C == obj && last.K == cf.Slot
            && last.Op is Op.AddR8Fld or Op.AddR4Fld or Op.RSubR4Fld && (kind == ValueKind.R8) == (last.Op == Op.AddR8Fld))
        {
            // the read of the field was taken into the arithmetic already (a.X += v, a.X -= v)
            TakeLast();
            var inField = last.Op switch { Op.AddR8Fld => Op.AddR8InFld, Op.AddR4Fld => Op.AddR4InFld, _ => Op.SubR4InFld };
            Emit(inField, obj, last.B, k: cf.Slot, r: cf);
            return true;
        }
        if (_out.Count < 2) return false;
        int old = last.B;
        bool fits = kind == ValueKind.R8 ? last.Op is Op.AddR8 or Op.SubR8 or Op.AddR8Mul or Op.SubR8Mul
            : last.Op is Op.AddR4 or Op.SubR4 or Op.AddR4Mul or Op.SubR4Mul;
        if (!fits || old < _evalBase || last.A != value || value < _evalBase) return false;
        // the read of the old value: the latest op before that wrote its slot
        int at = _out.Count - 2;
        while (at >= _barrier && _out[at].A != old) at--;
        if (at < _barrier) return false;
        var load = _out[at];
        if (load.Op != Op.LdFldPrim || load.B != obj || load.K != cf.Slot) return false;
        for (int k = at + 1; k < _out.Count - 1; k++)
            if (!IsPureArithmetic(_out[k].Op) || _out[k].A <= old || ReadsSlot(_out[k], old)) return false;
        if (last.C == old || last.Op is Op.AddR8Mul or Op.SubR8Mul or Op.AddR4Mul or Op.SubR4Mul && last.K == old) return false;
        TakeLast();
        _out.RemoveAt(at);
        _outIl.RemoveAt(at);
        for (int k = 0; k < _ilToOut.Length; k++) if (_ilToOut[k] > at) _ilToOut[k]--;
        // add.r8 becomes add.r8.infld, add.r8.mul add.r8.mul.infld (and so for floats)
        var family = OpTable.FamilyOf(last.Op);
        var form = OpTable.FormOf(last.Op);
        if (last.Op == Op.AddR4 && last.C != obj && LastOpFoldable(last.C, Op.MulR4Fld) && _out[^1].C == obj)
        {
            // p.X += p.VX * dt: the product of another field of the same object, computed just before
            var product = TakeLast();
            Emit(Op.AddR4FldMulInFld, obj, product.B, (int)product.K, k: cf.Slot, r: cf);
        }
        else if (form is OpForm.R8 or OpForm.R4) Emit(OpTable.Variant(family, form == OpForm.R8 ? OpForm.R8InFld : OpForm.R4InFld)!.Value, obj, last.C, k: cf.Slot, r: cf);
        else Emit(OpTable.Variant(family, form == OpForm.R8Mul ? OpForm.R8MulInFld : OpForm.R4MulInFld)!.Value, obj, last.C, (int)last.K, k: cf.Slot, r: cf);
        return true;
    }

    /// <summary>Ops that only compute into their destination slot R(A) from slots and fields (they cannot write memory).</summary>
    private static bool IsPureArithmetic(Op op) => op is Op.LdcI4 or Op.LdcI8 or Op.LdcR8 or Op.Mov or Op.MovPayload or Op.MovI4 or Op.LdFld or Op.LdFldPrim
        or Op.AddR8 or Op.SubR8 or Op.MulR8 or Op.DivR8 or Op.NegR8 or Op.SqrtR8 or Op.AddR8Fld or Op.SubR8Fld or Op.MulR8Fld
        or Op.AddR8Mul or Op.SubR8Mul or Op.ConvI4ToR8 or Op.ConvI8ToR8
        or Op.AddR4 or Op.SubR4 or Op.MulR4 or Op.DivR4 or Op.AddR4Imm or Op.SubR4Imm or Op.RSubR4Imm or Op.MulR4Imm
        or Op.AddR4Fld or Op.SubR4Fld or Op.RSubR4Fld or Op.MulR4Fld or Op.AddR4Mul or Op.SubR4Mul
        or Op.AddR4FldImm or Op.SubR4FldImm or Op.RSubR4FldImm or Op.MulR4FldImm;

    /// <summary>Whether a side-effect-free op (see <see cref="IsPureArithmetic"/>) reads slot <paramref name="slot"/>.</summary>
    private static bool ReadsSlot(in Instruction i, int slot) => i.Op switch
    {
        Op.LdcI4 or Op.LdcI8 or Op.LdcR8 => false,
        Op.Mov or Op.MovPayload or Op.MovI4 or Op.LdFld or Op.LdFldPrim or Op.NegR8 or Op.SqrtR8 or Op.ConvI4ToR8 or Op.ConvI8ToR8 => i.B == slot,
        Op.AddR8Mul or Op.SubR8Mul or Op.AddR4Mul or Op.SubR4Mul => i.B == slot || i.C == slot || i.K == slot,
        Op.AddR4Imm or Op.SubR4Imm or Op.RSubR4Imm or Op.MulR4Imm or Op.AddR4FldImm or Op.SubR4FldImm or Op.RSubR4FldImm or Op.MulR4FldImm => i.B == slot,
        _ => i.B == slot || i.C == slot,
    };

    /// <summary>
    /// Whether the next instruction stores an interpreted struct where it copies it into an existing block (a local,
    /// argument, field, static, array element or pointer): the value is then read in place instead of copied first.
    /// </summary>
    private bool NextStoresStruct()
    {
        if (!_optimize || _cur + 1 >= _il.Count || _blockStarts.Contains(_cur + 1)) return false;
        var next = _il[_cur + 1];
        return next.OpCode.Code switch
        {
            Code.Stloc or Code.Starg or Code.Stelem_Any or Code.Stobj => true,
            Code.Stfld or Code.Stsfld => _sys.ResolveField((Mono.Cecil.FieldReference)next.Operand, _ctx) is CorrinField { IsStatic: var st }
                && st == (next.OpCode.Code == Code.Stsfld),
            _ => false,
        };
    }

    private void PushBorrowed(CorrinType t, int slot)
    {
        Push(t, slot);
        Top().Borrowed = true;
    }

    /// <summary><see cref="StackEntry.Loc"/> of an array element address not computed yet.</summary>
    private const int DeferredElementAddress = -3;

    /// <summary>
    /// <c>counts[i] += n</c> on an array of numbers ("ldelema; dup; ldind ... stind"), with the array and the index in
    /// locals or the index a constant: no pointer is made, the read and the write become typed element ops. The read
    /// comes right away, so a null array or a bad index still fails before anything else runs.
    /// </summary>
    private bool TryDeferElementAddress(CorrinType element, in StackEntry arr, in StackEntry idx)
    {
        if (!_optimize || !element.Kind.IsPrimitive() || !IsPlainLocal(arr.Loc) || idx.Kind != StackKind.I4
            || !(idx.Loc == -1 || IsPlainLocal(idx.Loc) || idx.Loc >= _evalBase)
            || _cur + 2 >= _il.Count || _blockStarts.Contains(_cur + 1) || _blockStarts.Contains(_cur + 2)
            || _il[_cur + 1].OpCode.Code != Code.Dup || !IsIndirectLoad(_il[_cur + 2].OpCode.Code))
            return false;
        int index = idx.Loc;
        if (index >= _evalBase)
        {
            // a computed index (counts[keys[i]]) moves into the entry's own slot, which nothing above overwrites
            index = SlotAt(_depth);
            if (idx.Loc != index) Emit(Op.MovPayload, index, idx.Loc);
        }
        Push(_sys.ByRef(element), DeferredElementAddress);
        Top().FieldObj = arr.Loc;
        Top().ElementIndex = index;
        Top().Const = idx.Const;
        return true;
    }

    private bool IsPlainLocal(int slot) => slot >= 0 && slot < _evalBase && !_addressTaken.Contains(slot);

    /// <summary>Slot of a deferred element's index; a constant index is first written into <paramref name="scratchDepth"/>'s slot.</summary>
    private int ElementIndexSlot(in StackEntry e, int scratchDepth)
    {
        if (e.ElementIndex >= 0) return e.ElementIndex;
        int s = SlotAt(scratchDepth);
        Emit(Op.LdcI4, s, k: e.Const);
        if (scratchDepth + 1 > _maxDepth) _maxDepth = scratchDepth + 1;
        return s;
    }

    /// <summary>Computes a deferred element address into <paramref name="dst"/>.</summary>
    private void EmitElementAddress(int dst, in StackEntry e)
    {
        int index = e.ElementIndex >= 0 ? e.ElementIndex : dst;
        if (e.ElementIndex < 0) Emit(Op.LdcI4, dst, k: e.Const);
        Emit(Op.LdElema, dst, e.FieldObj, index, r: e.Type.ElementType);
    }

    private static bool IsIndirectLoad(Code c) => c is Code.Ldind_I1 or Code.Ldind_U1 or Code.Ldind_I2 or Code.Ldind_U2 or Code.Ldind_I4
        or Code.Ldind_U4 or Code.Ldind_I8 or Code.Ldind_I or Code.Ldind_R4 or Code.Ldind_R8 or Code.Ldind_Ref or Code.Ldobj;

    /// <summary>Computes a deferred field address into <paramref name="dst"/>.</summary>
    private void EmitFieldAddress(int dst, in StackEntry e)
        => Emit(Op.LdFlda, dst, e.FieldObj, 0, k: e.Field!.Slot, r: e.Field);

    /// <summary>
    /// Whether the op emitted last can be folded into the next one: it is not the start of a branch target, and
    /// what it wrote is an evaluation slot that nothing but the consumer reads.
    /// </summary>
    private bool LastOpFoldable(int slot, Op op)
        => _optimize && _out.Count > _barrier && _out[^1].Op == op && _out[^1].A == slot && slot >= _evalBase;

    /// <summary>Takes back the op emitted last when it loaded a double field into <paramref name="slot"/>.</summary>
    private bool TakeLastFieldLoad(int slot, out Instruction load) => TakeLastFieldLoad(slot, ValueKind.R8, out load);

    /// <summary>Takes back the op emitted last when it loaded a field of kind <paramref name="kind"/> into <paramref name="slot"/>.</summary>
    private bool TakeLastFieldLoad(int slot, ValueKind kind, out Instruction load)
    {
        load = default;
        if (!LastOpFoldable(slot, Op.LdFldPrim) || ((CorrinField)_out[^1].R!).FieldType.Kind != kind) return false;
        load = TakeLast();
        return true;
    }

    /// <summary>Takes back the op emitted last when it loaded a 32-bit integer field into <paramref name="slot"/>.</summary>
    private bool TakeLastIntFieldLoad(int slot, out Instruction load)
    {
        load = default;
        if (!LastOpFoldable(slot, Op.LdFldPrim) || ((CorrinField)_out[^1].R!).FieldType.Kind.Stack() != StackKind.I4) return false;
        load = TakeLast();
        return true;
    }

    /// <summary>Takes back the op emitted last when it was a double (or, <paramref name="single"/>, float) add, subtract or multiply into <paramref name="slot"/>.</summary>
    private bool TakeLastArithmetic(int slot, out Instruction arith, bool single = false)
    {
        arith = default;
        if (single ? !(LastOpFoldable(slot, Op.AddR4) || LastOpFoldable(slot, Op.SubR4) || LastOpFoldable(slot, Op.MulR4))
            : !(LastOpFoldable(slot, Op.AddR8) || LastOpFoldable(slot, Op.SubR8) || LastOpFoldable(slot, Op.MulR8))) return false;
        arith = TakeLast();
        return true;
    }

    private Instruction TakeLast()
    {
        var last = _out[^1];
        _out.RemoveAt(_out.Count - 1);
        _outIl.RemoveAt(_outIl.Count - 1);
        return last;
    }
}
