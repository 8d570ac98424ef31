using Corrin.Execution;
using Corrin.Types;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Corrin.Transform;

/// <summary>
/// What the compiler emits around spans: stackalloc (localloc, pointer arithmetic and block copies of its
/// initializer), spans over constant data, and the span indexer and length, which get ops of their own.
/// </summary>
internal sealed partial class Transformer
{
    private void TranslateLocalloc()
    {
        var size = Pop();
        int s = Widen(size, _depth);
        int d = SlotAt(_depth);
        Emit(Op.LocAlloc, d, s);
        Push(_sys.Pointer(_sys.FromHost(typeof(byte))), d);
    }

    /// <summary>add on a pointer: the compiler's stackalloc initializers step through the block by element size.</summary>
    private bool TryPointerAdd()
    {
        if (_depth < 2) return false;
        bool first = Top(1).Kind == StackKind.Ptr, second = Top().Kind == StackKind.Ptr;
        if (first == second) return false;
        var b = Pop(); var a = Pop();
        var (ptr, bytes) = first ? (a, b) : (b, a);
        int sp = Use(ptr, _depth), sb = Widen(bytes, _depth + 1);
        int d = SlotAt(_depth);
        Emit(Op.AddPtr, d, sp, sb);
        Push(ptr.Type, d);
        return true;
    }

    private void TranslateBlock(Code code)
    {
        var size = Pop(); var value = Pop(); var target = Pop();
        int st = Use(target, _depth), sv = code == Code.Cpblk ? Use(value, _depth + 1) : Use(value, _depth + 1), ss = Widen(size, _depth + 2);
        if (_depth + 3 > _maxDepth) _maxDepth = _depth + 3;
        Emit(code == Code.Cpblk ? Op.CpBlk : Op.InitBlk, st, sv, ss);
    }

    /// <summary>ldsflda of a field with constant data (u8 literals, byte spans over array initializers, stackalloc initializers).</summary>
    private bool TryConstantData(Code code, FieldReference fr)
    {
        if (code != Code.Ldsflda) return false;
        var fd = fr.Resolve();
        if (fd == null || fd.InitialValue is not { Length: > 0 } data) return false;
        int d = SlotAt(_depth);
        Emit(Op.LdData, d, r: new MemoryBlock(data, readOnly: true));
        Push(_sys.Pointer(_sys.FromHost(typeof(byte))), d);
        return true;
    }

    /// <summary>RuntimeHelpers.CreateSpan over a field's data: the elements are made once, at translation.</summary>
    private void ConstantSpan(CorrinType element, byte[] data)
    {
        int length = data.Length / SizeOf(element);
        var array = Arrays.New(element, length);
        new MemoryBlock(data, readOnly: true).CopyInto(array, 0);
        int d = PushResult(_sys.FromHost(typeof(ReadOnlySpan<>).MakeGenericType(element.HostRepresentation)));
        Emit(Op.LdSpanConst, d, r: array);
    }

    /// <summary>The span indexer and length as ops (unless the host redirected them); an indexer read becomes one load.</summary>
    private bool TrySpanMember(HostMethodRef h, int argBase)
    {
        var dt = h.Method.DeclaringType!;
        if (!dt.IsGenericType || dt.GetGenericTypeDefinition() is var g && g != typeof(Span<>) && g != typeof(ReadOnlySpan<>)) return false;
        if (h.Method.Name is not ("get_Item" or "get_Length") || Domain.Interop.IsRedirectedByHost(h.Method)) return false;
        var element = h.DeclaringType.TypeArgs?[0] ?? _sys.FromHost(dt.GetGenericArguments()[0]);
        if (h.Method.Name == "get_Length")
        {
            if (TakeLocalReceiver(argBase, indexed: false, out int span, out _)) Emit(Op.SpanLengthLocal, argBase, span);
            else Emit(Op.SpanLength, argBase);
            Push(_int32, argBase);
            return true;
        }
        var next = _cur + 1 < _il.Count && !_blockStarts.Contains(_cur + 1) ? _il[_cur + 1] : null;
        bool load = next != null && element.Kind.IsPrimitive() && next.OpCode.Code is Code.Ldind_I1 or Code.Ldind_U1 or Code.Ldind_I2 or Code.Ldind_U2
            or Code.Ldind_I4 or Code.Ldind_U4 or Code.Ldind_I8 or Code.Ldind_R4 or Code.Ldind_R8 or Code.Ldind_I;
        if (load) _skipNext = true;
        if (TakeLocalReceiver(argBase, indexed: true, out int local, out int index))
            Emit(load ? Op.SpanLoadLocal : Op.SpanItemLocal, argBase, local, index, r: element);
        else Emit(load ? Op.SpanLoad : Op.SpanItem, argBase, r: element);
        if (!load && g == typeof(Span<>)) GuardViewedReference(element, argBase);
        Push(load ? element : _sys.ByRef(element), argBase);
        return true;
    }

    /// <summary>
    /// A writable reference to a program struct just put in <paramref name="slot"/> (a span's element, a host method's
    /// ref result) that the code uses other than to read it or store it whole gets a check: such a reference into
    /// memory viewed as the struct (<c>MemoryMarshal.Cast&lt;byte, T&gt;</c>) is a copy, which field writes would not leave.
    /// </summary>
    private void GuardViewedReference(CorrinType element, int slot)
    {
        if (element is not { Kind: ValueKind.Value, IsInterpreted: true } || ReferenceReadOrStoredWhole()) return;
        Emit(Op.SpanItemChecked, slot);
    }

    /// <summary>
    /// Whether the reference the current instruction leaves is only read next (a field, through nested struct fields,
    /// or the whole value), or has one loaded value or the default stored whole through it.
    /// </summary>
    private bool ReferenceReadOrStoredWhole()
    {
        Mono.Cecil.Cil.Instruction? At(int k) => k < _il.Count && !_blockStarts.Contains(k) ? _il[k] : null;
        int next = _cur + 1, k = next;
        while (At(k) is { OpCode.Code: Code.Ldflda }) k++;
        switch (At(k)?.OpCode.Code)
        {
            case Code.Ldfld or Code.Ldobj: return true;
            case Code.Initobj: return k == next;
            case Code.Ldloc_0 or Code.Ldloc_1 or Code.Ldloc_2 or Code.Ldloc_3 or Code.Ldloc_S or Code.Ldloc
                or Code.Ldarg_0 or Code.Ldarg_1 or Code.Ldarg_2 or Code.Ldarg_3 or Code.Ldarg_S or Code.Ldarg:
                return k == next && At(k + 1) is { OpCode.Code: Code.Stobj };
            default: return false;
        }
    }

    /// <summary>
    /// A span member called on a local (ldloca s; [index]; call): the address and the copied index are taken back
    /// out of the code, so the op reads the span and the index where they are.
    /// </summary>
    private bool TakeLocalReceiver(int argBase, bool indexed, out int spanSlot, out int indexSlot)
    {
        spanSlot = indexSlot = -1;
        if (!_optimize) return false;
        int n = _out.Count, p = indexed ? n - 2 : n - 1;
        if (p < 0 || _out[p].Op != Op.LdLoca || _out[p].A != argBase) return false;
        if (indexed)
        {
            var idx = _out[n - 1];
            if (idx.Op is not (Op.Mov or Op.MovPayload or Op.MovI4) || idx.A != argBase + 1) return false;
            indexSlot = idx.B;
        }
        int fromIl = _outIl[p];
        for (int k = fromIl + 1; k <= _cur; k++) if (_blockStarts.Contains(k)) return false;
        spanSlot = _out[p].B;
        _out.RemoveRange(p, n - p);
        _outIl.RemoveRange(p, n - p);
        for (int k = fromIl + 1; k <= _cur; k++) if (_ilToOut[k] > p) _ilToOut[k] = p;
        return true;
    }

    /// <summary>A constrained ToString on a span: the span's own override (its characters, or its type and length).</summary>
    private HostMethodRef? SpanOwnMember(CorrinType t, object member)
    {
        if (t.HostType is not { } span || !ValueKinds.IsSpan(span) || member is not HostMethodRef { Method: System.Reflection.MethodInfo { Name: "ToString" } m } || m.GetParameters().Length != 0) return null;
        var own = span.GetMethod(m.Name, m.GetParameters().Select(p => p.ParameterType).ToArray());
        if (own == null || own.DeclaringType != span) return null;
        return new HostMethodRef(own, t, null, [], _sys.FromHost(own.ReturnType));
    }

    /// <summary>
    /// stind through the element pointer of a span local (span.item.loc) when only side-effect-free arithmetic on
    /// evaluation slots ran since: the pointer op is dropped and the element is stored straight into the span.
    /// </summary>
    private bool TrySpanStore(in StackEntry pointer, in StackEntry value)
    {
        if (!_optimize || pointer.Loc < _evalBase) return false;
        int q = _out.Count - 1;
        while (q >= _barrier && !(_out[q].Op == Op.SpanItemLocal && _out[q].A == pointer.Loc)) q--;
        if (q < _barrier) return false;
        var item = _out[q];
        for (int k = q + 1; k < _out.Count; k++)
        {
            var op = _out[k];
            if (!IsPureForSpans(op.Op) || op.A < _evalBase || op.A == item.B || op.A == item.C || op.A == item.A) return false;
        }
        int sv = Use(value, _depth + 1);
        if (sv == item.A) return false;
        _out.RemoveAt(q);
        _outIl.RemoveAt(q);
        for (int k = 0; k < _ilToOut.Length; k++) if (_ilToOut[k] > q) _ilToOut[k]--;
        Emit(Op.SpanStoreLocal, item.B, item.C, sv, r: item.R);
        return true;
    }

    /// <summary>Ops that only compute into R(A) from slots, fields and elements (nothing they do can change a span or an index).</summary>
    private static bool IsPureForSpans(Op op) => IsPureArithmetic(op) || op is Op.SpanLoadLocal or Op.SpanLengthLocal
        or Op.AddI4 or Op.SubI4 or Op.MulI4 or Op.AndI4 or Op.OrI4 or Op.XorI4 or Op.ShlI4 or Op.ShrI4 or Op.ShrUnI4 or Op.NegI4 or Op.NotI4
        or Op.AddI4Imm or Op.SubI4Imm or Op.MulI4Imm or Op.AndI4Imm or Op.ShlI4Imm or Op.ShrI4Imm
        or Op.AddI8 or Op.SubI8 or Op.MulI8 or Op.ConvI4ToI8 or Op.ConvI8ToI4 or Op.ConvI1 or Op.ConvU1 or Op.ConvI2 or Op.ConvU2
        or Op.LdElemI4 or Op.LdElemU1 or Op.LdElemU2 or Op.LdElemR8;
}
