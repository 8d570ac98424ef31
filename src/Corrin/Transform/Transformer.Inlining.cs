using Corrin.Interop;
using Corrin.Types;

namespace Corrin.Transform;

/// <summary>
/// Small interpreted callees done at their call sites: the callee's translated body is copied into the caller's code,
/// its frame laid where the call would have put it (its first slot is the call's first argument slot, so its
/// arguments are already in place), its returns turned into stores to that slot. No frame is pushed; traces still
/// show the inlined method (<see cref="MethodCode.Inlined"/>).
/// </summary>
internal sealed partial class Transformer
{
    /// <summary>Instructions a callee's body may have to be inlined (more with AggressiveInlining).</summary>
    private const int InlineLimit = 16, AggressiveInlineLimit = 48;

    /// <summary>The caller's code stops taking inlined bodies beyond this size.</summary>
    private const int InlineBudget = 4000;

    private readonly List<InlinedBody> _inlined = new();

    /// <summary>
    /// A call to <paramref name="m"/> with its <paramref name="n"/> arguments on the evaluation stack becomes the
    /// callee's body, when it is small, has no exception clauses or struct locals, and every instruction of it can be
    /// moved to another frame position. Arguments the body only reads that are the caller's locals (or arguments)
    /// are read there; the others go into the callee's argument slots as for a call.
    /// </summary>
    private bool TryInlineCall(CorrinMethod m, int n, bool checkReceiver)
    {
        if (!InlinesTrivialBodies || _out.Count > InlineBudget || ReferenceEquals(m, _method)) return false;
        var def = m.Definition;
        if (def.NoInlining || def.IsSynchronized) return false;
        var callee = Execution.Interpreter.PrepareForInlining(m);
        if (callee == null || callee.OwnsHandlers || callee.ValueLocals.Length != 0 || callee.ArgCount != n) return false;
        var body = callee.Code;
        if (body.Length > (def.AggressiveInlining ? AggressiveInlineLimit : InlineLimit)) return false;
        foreach (var ins in body)
            if (!CanRelocate(ins)) return false;

        // the arguments: a caller's local the body only reads is read in place, the rest is stored as for a call
        var written = WrittenArguments(callee);
        var argSlots = new int[n];
        int argBase = SlotAt(_depth - n);
        for (int k = 0; k < n; k++)
        {
            int d = _depth - n + k;
            var e = _stack[d];
            bool inPlace = _optimize && !written[k] && e.Loc >= 0 && e.Loc < _evalBase && !_addressTaken.Contains(e.Loc)
                && (e.Type.Kind.IsPrimitive() || e.Type.Kind == ValueKind.Ref) && !e.Type.CopiedOnLoad;
            if (!inPlace) Materialize(d);
            argSlots[k] = inPlace ? e.Loc : argBase + k;
        }
        for (int k = 0; k < n; k++) Pop();
        // the result goes where a call's would, or straight into the local a following store names
        bool returns = m.ReturnType.Kind != ValueKind.Void;
        int result = argBase;
        if (returns)
        {
            result = Result(m.ReturnType, out bool pushed);
            if (pushed) Push(m.ReturnType, result);
        }
        var slots = new SlotMap(argBase, argSlots, result);

        // where each callee instruction lands: returns before the end take a jump to it, a final void return nothing;
        // a final return of what the instruction before it computed needs no store (that instruction writes the result)
        bool retarget = returns && ComputesReturnedValue(body);
        bool clears = callee.ClearEnd != callee.ClearStart;
        var typeInit = callee.TypeInitBefore is { TypeInitialized: false } t ? t : null;
        var at = new int[body.Length + 1];
        int next = _out.Count + (checkReceiver ? 1 : 0) + (clears ? 1 : 0) + (typeInit != null ? 1 : 0);
        for (int ip = 0; ip < body.Length; ip++)
        {
            at[ip] = next;
            next += retarget && ip == body.Length - 1 ? 0 : ReturnLength(body[ip], slots, ip == body.Length - 1);
        }
        at[body.Length] = next;

        if (checkReceiver) Emit(Op.CheckNull, argSlots[0]);
        // what entering the callee's frame would do: fresh locals, then its type's initializer
        if (clears) Emit(Op.ClearSlots, argBase + callee.ClearStart, argBase + callee.ClearEnd);
        if (typeInit != null) Emit(Op.EnsureTypeInit, r: typeInit);
        int start = _out.Count;
        bool jumpsToEnd = false;
        for (int ip = 0; ip < body.Length; ip++)
        {
            var ins = body[ip];
            if (IsReturn(ins.Op))
            {
                if (retarget && ip == body.Length - 1) continue;
                if (ReturnedValue(ins, slots) is { } store) Emit(store.Op, store.A, store.B, store.C, store.K, store.R);
                if (ip != body.Length - 1) { Emit(Op.Br, k: at[body.Length]); jumpsToEnd = true; }
                continue;
            }
            Emit(ins.Op, ins.A, ins.B, ins.C, ins.K, ins.R);
            Relocate(ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_out)[^1], slots, at);
            if (retarget && ip == body.Length - 2) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_out)[^1].A = slots.Result;
        }
        int end = _out.Count;
        if (end != at[body.Length]) throw new InvalidOperationException($"inlining {m.FullName}: layout {at[body.Length]} != {end}");

        // the callee's own inlined bodies move with it, inside the range of its body
        foreach (var inner in callee.Inlined)
            _inlined.Add(new InlinedBody(at[inner.Start], at[inner.End], inner.Method,
                Remap(inner.ILOffsets, inner.Start, inner.End, at)));
        var offsets = new int[end - start];
        for (int ip = 0; ip < body.Length; ip++)
            for (int o = at[ip]; o < at[ip + 1]; o++) offsets[o - start] = callee.ILOffsets[ip];
        if (end > start) _inlined.Add(new InlinedBody(start, end, m, offsets));

        int frameEnd = argBase - _evalBase + callee.FrameSize;
        if (frameEnd > _maxDepth) _maxDepth = frameEnd;
        // a jump to the end or the instructions just copied are no place for the next op to fold into
        if (jumpsToEnd || end > start) _barrier = _out.Count;
        _inlinedResult = retarget && !jumpsToEnd ? _out.Count - 1 : -1;
        return true;
    }

    /// <summary>
    /// The op emitted last when it is an inlined body's last instruction writing the call's result, which nothing but
    /// the caller's next op reads (a compare-and-branch may take it, <see cref="TakeComparison"/>); else -1.
    /// </summary>
    private int _inlinedResult = -1;

    /// <summary>
    /// Whether the body ends in a return of the slot its second-to-last instruction wrote (an op that only computes that
    /// slot from its operands), which no branch reaches: that instruction can write the call's result slot itself.
    /// </summary>
    private static bool ComputesReturnedValue(Instruction[] body)
    {
        if (body.Length < 2 || body[^1].Op is not (Op.Ret or Op.RetPayload or Op.RetI4) || body[^1].A == 0) return false;
        var prev = body[^2];
        if (prev.A != body[^1].A || !(IsPureArithmetic(prev.Op) || IsComparison(prev.Op))) return false;
        int last = body.Length - 1;
        foreach (var ins in body)
        {
            if (ins.R is int[] targets && Array.IndexOf(targets, last) >= 0) return false;
            for (int n = 0; n < 4; n++)
                if (OpTable.Operand(ins.Op, n) == OperandKind.Target && (n switch { 0 => ins.A, 1 => ins.B, 2 => ins.C, _ => ins.K }) == last)
                    return false;
        }
        return true;
    }

    private static int[] Remap(int[] offsets, int start, int end, int[] at)
    {
        var result = new List<int>();
        for (int ip = start; ip < end; ip++)
            for (int o = at[ip]; o < at[ip + 1]; o++) result.Add(offsets[ip - start]);
        return result.ToArray();
    }

    /// <summary>Any return (by its mnemonic, so that a return form added later is never copied as it is).</summary>
    private static bool IsReturn(Op op) => OpTable.Mnemonic(op) is var m && (m == "ret" || m.StartsWith("ret.", StringComparison.Ordinal));

    /// <summary>The returns an inlined body may have: the plain ones and the fused arithmetic ones whose arithmetic op exists.</summary>
    private static bool KnownReturn(Op op) => op is Op.Ret or Op.RetVoid or Op.RetPayload or Op.RetI4
        || ArithmeticOf(op) is { } family && OpTable.Variant(family, OpTable.FormOf(op)) != null;

    private static OpFamily? ArithmeticOf(Op op) => OpTable.FamilyOf(op) switch
    {
        OpFamily.RetAdd => OpFamily.Add,
        OpFamily.RetSub => OpFamily.Sub,
        OpFamily.RetMul => OpFamily.Mul,
        OpFamily.RetShl => OpFamily.Shl,
        _ => null,
    };

    /// <summary>How many instructions a callee instruction becomes (returns: the store of the result, and a jump unless last).</summary>
    private static int ReturnLength(in Instruction ins, SlotMap slots, bool last)
    {
        if (!IsReturn(ins.Op)) return 1;
        return (ReturnedValue(ins, slots) != null ? 1 : 0) + (last ? 0 : 1);
    }

    /// <summary>The store a return becomes: its value into the slot the call's result takes (the callee's first).</summary>
    private static Instruction? ReturnedValue(in Instruction ins, SlotMap slots)
    {
        int result = slots.Result;
        switch (ins.Op)
        {
            case Op.RetVoid: return null;
            case Op.Ret: return Store(Op.Mov, slots.Of(ins.A), result);
            case Op.RetPayload: return Store(Op.MovPayload, slots.Of(ins.A), result);
            case Op.RetI4: return Store(Op.MovI4, slots.Of(ins.A), result);
        }
        var op = OpTable.Variant(ArithmeticOf(ins.Op)!.Value, OpTable.FormOf(ins.Op))!.Value;
        var value = new Instruction { Op = op, A = 0, B = ins.B, C = ins.C, K = ins.K, R = ins.R };
        Relocate(ref value, slots, null);
        value.A = result;
        return value;

        static Instruction? Store(Op move, int from, int to) => from == to ? null : new Instruction { Op = move, A = to, B = from };
    }

    /// <summary>Whether an instruction can run at another frame position and code position (see <see cref="Relocate"/>).</summary>
    private static bool CanRelocate(in Instruction ins)
    {
        if (IsReturn(ins.Op)) return KnownReturn(ins.Op);
        // a stackalloc'd block lives as long as its frame; the current method and assembly are asked of the frame
        if (Disassembler.Mnemonic(ins.Op).StartsWith("localloc", StringComparison.Ordinal)) return false;
        return ins.R switch
        {
            null or string or CorrinMethod or VirtualCallSite or CorrinType or CorrinType[] or CorrinField or HostFieldSite
                or ArrayOpSite or ObjectInit or byte[] => true,
            int[] => ins.Op == Op.Switch,
            HostInvoker invoker => !AsksForItsFrame(invoker.Site),
            HostCallSite site => !AsksForItsFrame(site),
            DelegateCallSite => true,
            _ => false,
        };
    }

    /// <summary>Host calls answering about the calling frame itself, which an inlined body no longer has.</summary>
    private static bool AsksForItsFrame(HostCallSite site)
        => site.Method.DeclaringType == typeof(System.Reflection.Assembly)
            && site.Method.Name is nameof(System.Reflection.Assembly.GetCallingAssembly) or nameof(System.Reflection.Assembly.GetExecutingAssembly);

    /// <summary>
    /// Where the callee's frame slots lie in the caller's frame: from <see cref="Base"/> on, except the arguments read
    /// in place, which are the caller's own slots; its returns store into <see cref="Result"/>.
    /// </summary>
    private readonly record struct SlotMap(int Base, int[] Arguments, int Result)
    {
        public int Of(long slot) => slot < Arguments.Length ? Arguments[slot] : Base + (int)slot;
    }

    /// <summary>
    /// The callee's arguments its body may change or whose address it takes (those are stored into its slots as for a
    /// call): the first operand of every op but those that only read it (branches, returns, throws, stores into the
    /// fields or elements of the object it names), the result and spill slots of host invokers, and locals' addresses.
    /// </summary>
    private static bool[] WrittenArguments(MethodCode callee)
    {
        var written = new bool[callee.ArgCount];
        void Mark(long slot) { if (slot >= 0 && slot < written.Length) written[slot] = true; }
        foreach (var ins in callee.Code)
        {
            var meaning = OpTable.Meaning(ins.Op);
            bool readsA = meaning.StartsWith("if ", StringComparison.Ordinal) || meaning.StartsWith("return", StringComparison.Ordinal)
                || meaning.StartsWith("throw ", StringComparison.Ordinal) || meaning.StartsWith("fields of R(A)", StringComparison.Ordinal)
                || meaning.StartsWith("R(A)[", StringComparison.Ordinal);
            if (!readsA && OpTable.Operand(ins.Op, 0) == OperandKind.Slot) Mark(ins.A);
            if (ins.Op is Op.LdLoca or Op.LdLocaValue) Mark(ins.B);
            if (ins.R is HostInvoker invoker)
            {
                Mark(invoker.Result);
                for (int k = 0; k < Math.Max(invoker.ArgCount, 1); k++) Mark(invoker.Spill + k);
            }
        }
        return written;
    }

    /// <summary>
    /// Moves an instruction's frame slots to the caller's frame (the op table's operand kinds say which operands are
    /// slots) and its branch targets through <paramref name="at"/>; slots named inside its resolved operand move too.
    /// </summary>
    private static void Relocate(ref Instruction ins, SlotMap slots, int[]? at)
    {
        for (int n = 0; n < 4; n++)
        {
            var kind = OpTable.Operand(ins.Op, n);
            if (kind == OperandKind.Slot)
            {
                switch (n)
                {
                    case 0: ins.A = slots.Of(ins.A); break;
                    case 1: ins.B = slots.Of(ins.B); break;
                    case 2: ins.C = slots.Of(ins.C); break;
                    default: ins.K = slots.Of(ins.K); break;
                }
            }
            else if (kind == OperandKind.Target && at != null)
            {
                switch (n)
                {
                    case 0: ins.A = at[ins.A]; break;
                    case 1: ins.B = at[ins.B]; break;
                    case 2: ins.C = at[ins.C]; break;
                    default: ins.K = at[ins.K]; break;
                }
            }
        }
        switch (ins.R)
        {
            case int[] targets when at != null:
                ins.R = targets.Select(t => at[t]).ToArray();
                break;
            case HostInvoker invoker:
                ins.R = invoker.WithSlots([slots.Of(invoker.A0), slots.Of(invoker.A1), slots.Of(invoker.A2), slots.Of(invoker.A3),
                    slots.Of(invoker.A4), slots.Of(invoker.A5)], slots.Of(invoker.Result), slots.Of(invoker.Spill));
                break;
            case ObjectInit init:
                ins.R = new ObjectInit(init.Type, init.Stores
                    .Select(s => s.Source == ObjectInit.From.Constant ? s : s with { Slot = slots.Of(s.Slot) }).ToArray());
                break;
        }
    }
}
