using Corrin.Interop;
using Corrin.Runtime;
using Corrin.Types;
using Mono.Cecil;
using TypeSystem = Corrin.Types.TypeSystem;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;
using CilInstruction = Mono.Cecil.Cil.Instruction;

namespace Corrin.Transform;

/// <summary>
/// Translates one method's CIL into internal instructions: the only place where the CIL opcode set
/// meets Corrin's ops. Evaluation-stack positions are fixed at translation, so every op names frame slots;
/// with optimization on, loads of locals and constants are forwarded into their consumers and results are
/// written straight into the local a following store names.
/// </summary>
internal sealed partial class Transformer
{
    private readonly CorrinMethod _method;
    private readonly TypeSystem _sys;
    private readonly bool _optimize;
    private readonly GenericContext _ctx;
    private MethodBody _body = null!;
    private IList<CilInstruction> _il = null!;
    private readonly List<Instruction> _out = new();
    /// <summary>
    /// Runs parallel to _out: entry i is the IL index that op i came from. Code that removes ops
    /// from _out must remove the same range here, or IL offsets and leave lookups shift.
    /// </summary>
    private readonly List<int> _outIl = new();
    /// <summary>
    /// Maps an IL index to the output index where its code starts, with one extra entry for the end
    /// of the method. Whoever removes ops must also lower the entries that point past them.
    /// </summary>
    private int[] _ilToOut = null!;
    private readonly Dictionary<CilInstruction, int> _ilIndex = new();
    /// <summary>
    /// Here and in the two lists below, at is an index into _out, so an op may be removed only
    /// while no recorded jump lies behind it.
    /// </summary>
    private readonly List<(int at, CilInstruction target)> _fixups = new();
    private readonly List<(int at, CilInstruction[] targets)> _switchFixups = new();
    private readonly List<(int at, CilInstruction target)> _leaveFixups = new();
    private StackEntry[] _stack = new StackEntry[16];
    private int _depth;
    /// <summary>
    /// Frame slots run arguments, locals, hidden exception slots, evaluation slots. With 2
    /// arguments, 3 locals and 1 catch, _evalBase is 6, and the bottom stack entry belongs in slot
    /// 6.
    /// </summary>
    private int _nargs, _nlocals, _evalBase, _maxDepth;
    private CorrinType[] _argTypes = null!;
    private CorrinType[] _localTypes = null!;
    /// <summary>
    /// Slots that ldloca or ldarga points at. Result does not write straight into them, since a
    /// pointer may observe the slot.
    /// </summary>
    private readonly HashSet<int> _addressTaken = new();
    /// <summary>
    /// IL indexes where control can arrive by a jump or at a region boundary; an instruction there
    /// must not be merged into the one before it.
    /// </summary>
    private readonly HashSet<int> _blockStarts = new();
    /// <summary>
    /// Stack layout expected on entry to an IL index. The first state recorded stands.
    /// </summary>
    private readonly Dictionary<int, StackEntry[]> _saved = new();
    private readonly Dictionary<ExceptionHandler, int> _exceptionSlots = new();
    private CorrinType? _constrained;
    private int _cur;
    /// <summary>
    /// Set when the current op has already done the work of the next instruction. The main loop
    /// tests it before its block-start handling, so it may be set only if the next instruction is
    /// no block start.
    /// </summary>
    private bool _skipNext;
    /// <summary>Output index of the latest branch target: ops before it may not be folded into ops after it.</summary>
    private int _barrier;

    private readonly CorrinType _int32, _int64, _double, _single, _object, _intPtr, _string;

    public Transformer(CorrinMethod method, bool optimize)
    {
        _method = method;
        _sys = method.DeclaringType.Sys;
        _optimize = optimize;
        _ctx = method.Context;
        _int32 = _sys.FromHost(typeof(int));
        _int64 = _sys.FromHost(typeof(long));
        _double = _sys.FromHost(typeof(double));
        _single = _sys.FromHost(typeof(float));
        _object = _sys.FromHost(typeof(object));
        _intPtr = _sys.FromHost(typeof(IntPtr));
        _string = _sys.FromHost(typeof(string));
    }

    private string MethodName => _method.FullName;

    public MethodCode Run()
    {
        var def = _method.Definition;
        if (!def.HasBody)
            throw CorrinErrors.NoBody(MethodName);
        lock (def)
        {
            _body = def.Body;
            _body.SimplifyMacros();
            _il = _body.Instructions;
        }
        for (int i = 0; i < _il.Count; i++) _ilIndex[_il[i]] = i;
        _ilToOut = new int[_il.Count + 1];

        _nargs = _method.ArgCount;
        _argTypes = new CorrinType[_nargs];
        for (int i = 0; i < _nargs; i++) _argTypes[i] = _method.ArgType(i);
        _nlocals = _body.Variables.Count;
        _localTypes = _body.Variables.Select(v => _sys.Resolve(v.VariableType, _ctx)).ToArray();
        int hidden = 0;
        foreach (var h in _body.ExceptionHandlers)
            if (h.HandlerType is ExceptionHandlerType.Catch or ExceptionHandlerType.Filter)
                _exceptionSlots[h] = _nargs + _nlocals + hidden++;
        if (NeedsBoundScratch()) _boundScratch = _nargs + _nlocals + hidden++;
        _evalBase = _nargs + _nlocals + hidden;

        foreach (var ins in _il)
        {
            if (ins.OpCode.Code is Code.Ldloca) _addressTaken.Add(_nargs + ((VariableDefinition)ins.Operand).Index);
            if (ins.OpCode.Code is Code.Ldarga) _addressTaken.Add(ArgSlot((ParameterDefinition)ins.Operand));
            if (ins.Operand is CilInstruction t) _blockStarts.Add(_ilIndex[t]);
            if (ins.Operand is CilInstruction[] ts) foreach (var x in ts) _blockStarts.Add(_ilIndex[x]);
        }
        foreach (var h in _body.ExceptionHandlers)
        {
            _blockStarts.Add(_ilIndex[h.TryStart]);
            _blockStarts.Add(_ilIndex[h.HandlerStart]);
            if (h.TryEnd != null) _blockStarts.Add(_ilIndex[h.TryEnd]);
            if (h.HandlerEnd != null) _blockStarts.Add(_ilIndex[h.HandlerEnd]);
            if (h.FilterStart != null) _blockStarts.Add(_ilIndex[h.FilterStart]);
            var handlerState = h.HandlerType switch
            {
                ExceptionHandlerType.Catch => new[] { Entry(_sys.Resolve(h.CatchType, _ctx), _evalBase) },
                ExceptionHandlerType.Filter => new[] { Entry(_sys.FromHost(typeof(Exception)), _evalBase) },
                _ => Array.Empty<StackEntry>(),
            };
            _saved[_ilIndex[h.HandlerStart]] = handlerState;
            if (h.FilterStart != null) _saved[_ilIndex[h.FilterStart]] = [Entry(_sys.FromHost(typeof(Exception)), _evalBase)];
        }
        // bound struct locals whose addresses never leave the instruction using them are treated as not taken
        _addressTaken.RemoveWhere(slot => AddressStaysLocal(slot, SlotType(slot)));

        bool reachable = true;
        for (_cur = 0; _cur < _il.Count; _cur++)
        {
            var ins = _il[_cur];
            if (_skipNext) { _skipNext = false; _ilToOut[_cur] = _out.Count; continue; }
            if (_blockStarts.Contains(_cur))
            {
                if (reachable) { MaterializeAll(); SaveState(_cur); }
                RestoreState(_cur);
                _barrier = _out.Count;
            }
            else if (!reachable) RestoreState(_cur);
            _ilToOut[_cur] = _out.Count;
            try
            {
                reachable = Translate(ins);
            }
            catch (CorrinTransformException) { throw; }
            catch (CorrinLinkException) { throw; }
            catch (Exception e)
            {
                throw CorrinErrors.TranslationFailed(MethodName, ins.Offset, ins.OpCode.Name, e);
            }
        }
        _ilToOut[_il.Count] = _out.Count;

        var code = _out.ToArray();
        foreach (var (at, target) in _fixups) code[at].K = _ilToOut[_ilIndex[target]];
        foreach (var (at, targets) in _switchFixups) code[at].R = targets.Select(t => _ilToOut[_ilIndex[t]]).ToArray();
        if (_optimize) FuseLoopSteps(code);

        var clauses = _body.ExceptionHandlers.Select(h => new ExceptionClause
        {
            Kind = h.HandlerType switch
            {
                ExceptionHandlerType.Catch => ClauseKind.Catch,
                ExceptionHandlerType.Filter => ClauseKind.Filter,
                ExceptionHandlerType.Finally => ClauseKind.Finally,
                _ => ClauseKind.Fault,
            },
            TryStart = _ilToOut[_ilIndex[h.TryStart]],
            TryEnd = h.TryEnd != null ? _ilToOut[_ilIndex[h.TryEnd]] : code.Length,
            HandlerStart = _ilToOut[_ilIndex[h.HandlerStart]],
            HandlerEnd = h.HandlerEnd != null ? _ilToOut[_ilIndex[h.HandlerEnd]] : code.Length,
            FilterStart = h.FilterStart != null ? _ilToOut[_ilIndex[h.FilterStart]] : -1,
            CatchType = h.CatchType != null ? _sys.Resolve(h.CatchType, _ctx) : null,
            ExceptionSlot = _exceptionSlots.TryGetValue(h, out var es) ? es : -1,
            StackSlot = _evalBase,
        }).ToArray();

        foreach (var (at, target) in _leaveFixups)
        {
            code[at].K = _ilToOut[_ilIndex[target]];
            code[at].R = FinallysForLeave(_il[_outIl[at]], target)
                .Select(start => clauses.First(c => c.Kind == ClauseKind.Finally && c.HandlerStart == start)).ToArray();
        }

        var valueLocals = new List<(int, CorrinType)>();
        for (int i = 0; i < _nlocals; i++)
            if (_localTypes[i].Kind is ValueKind.Value or ValueKind.HostValue) valueLocals.Add((_nargs + i, _localTypes[i]));

        var dt = _method.DeclaringType;
        bool needsInit = dt.Definition!.Methods.Any(m => m.IsConstructor && m.IsStatic) && !dt.Definition.IsBeforeFieldInit
            && (_method.IsStatic || _method.IsConstructor) && !(_method.IsConstructor && _method.IsStatic);

        return new MethodCode
        {
            Code = code,
            ArgCount = _nargs,
            FrameSize = _evalBase + _maxDepth + 2,
            LocalsStart = _nargs,
            LocalsEnd = _evalBase,
            Clauses = clauses,
            ILOffsets = _outIl.Select(i => i < _il.Count ? _il[i].Offset : 0).ToArray(),
            ValueLocals = valueLocals.ToArray(),
            TypeInitBefore = needsInit ? dt : null,
            Inlined = _inlined.ToArray(),
        };
    }

    /// <summary>
    /// A finally runs when the leave is inside its try and the target is not. For a try over
    /// offsets 0 to 10, end exclusive, a leave at 4 to 12 runs it, while one to 8 does not.
    /// </summary>
    private int[] FinallysForLeave(CilInstruction leave, CilInstruction target)
    {
        var list = new List<int>();
        int at = leave.Offset, to = target.Offset;
        foreach (var h in _body.ExceptionHandlers) // innermost first, as the metadata orders them
        {
            if (h.HandlerType != ExceptionHandlerType.Finally) continue;
            int ts = h.TryStart.Offset, te = h.TryEnd?.Offset ?? int.MaxValue;
            if (at >= ts && at < te && !(to >= ts && to < te))
                list.Add(_ilToOut[_ilIndex[h.HandlerStart]]);
        }
        return list.ToArray();
    }

    // ----- stack bookkeeping -----

    private static StackEntry Entry(CorrinType t, int loc) => new() { Type = t, Loc = loc };

    private int SlotAt(int depth) => _evalBase + depth;

    private void Push(in StackEntry e)
    {
        // The other overload grows the array and tracks the maximum depth; the assignment then
        // restores the fields it does not carry, such as Const.
        Push(e.Type, e.Loc);
        _stack[_depth - 1] = e;
    }

    private void Push(CorrinType t, int loc)
    {
        if (_depth == _stack.Length) Array.Resize(ref _stack, _depth * 2);
        _stack[_depth++] = Entry(t, loc);
        if (_depth > _maxDepth) _maxDepth = _depth;
    }

    /// <summary>
    /// Emits nothing when optimizing: Loc -1 marks a pending constant that a consumer can read from
    /// Const. Otherwise it is written to its slot at once.
    /// </summary>
    private void PushConst(int value)
    {
        Push(_int32, -1);
        _stack[_depth - 1].Const = value;
        if (!_optimize) Materialize(_depth - 1);
    }

    private StackEntry Pop()
    {
        if (_depth == 0) throw CorrinErrors.StackUnderflow(MethodName, _il[_cur].Offset);
        return _stack[--_depth];
    }

    private ref StackEntry Top(int fromTop = 0) => ref _stack[_depth - 1 - fromTop];

    /// <summary>
    /// Brings the entry at depth d into its own evaluation slot, whether it is a constant, a
    /// deferred address or a value still read from elsewhere. A second call emits nothing, because
    /// Loc then equals the target.
    /// </summary>
    private void Materialize(int d)
    {
        ref var e = ref _stack[d];
        int target = SlotAt(d);
        if (e.Loc == -1) Emit(Op.LdcI4, target, k: e.Const);
        else if (e.Loc == DeferredFieldAddress) EmitFieldAddress(target, e);
        else if (e.Loc == DeferredElementAddress) EmitElementAddress(target, e);
        else if (e.Loc != target) Emit(e.Type.CopiedOnLoad ? Op.MovClone : !e.Type.Kind.IsPrimitive() ? Op.Mov : e.Kind == StackKind.I4 ? Op.MovI4 : Op.MovPayload, target, e.Loc);
        e.Loc = target;
    }

    private void MaterializeAll()
    {
        for (int d = 0; d < _depth; d++) Materialize(d);
    }

    private void MaterializeTop(int n)
    {
        for (int d = _depth - n; d < _depth; d++) Materialize(d);
    }

    /// <summary>
    /// Call before overwriting a slot. For i++ used as a value, the old i may still be on the stack
    /// as a mere reference to the local; without this copy it would read the incremented value.
    /// </summary>
    private void MaterializeRefsTo(int slot)
    {
        for (int d = 0; d < _depth; d++)
            if (_stack[d].Loc == slot || _stack[d].Loc == DeferredFieldAddress && _stack[d].FieldObj == slot
                || _stack[d].Loc == DeferredElementAddress && (_stack[d].FieldObj == slot || _stack[d].ElementIndex == slot))
                Materialize(d);
    }

    /// <summary>
    /// Records each entry at its own evaluation slot whatever its present Loc, so the entries must
    /// already be materialized when control leaves for ilIndex.
    /// </summary>
    private void SaveState(int ilIndex)
    {
        if (_saved.ContainsKey(ilIndex)) return;
        var s = new StackEntry[_depth];
        for (int d = 0; d < _depth; d++) s[d] = Entry(_stack[d].Type, SlotAt(d)) with { IsNull = _stack[d].IsNull };
        _saved[ilIndex] = s;
    }

    private void RestoreState(int ilIndex)
    {
        if (_saved.TryGetValue(ilIndex, out var s))
        {
            _depth = 0;
            foreach (var e in s) Push(e.Type, e.Loc);
        }
        else _depth = 0;
    }

    /// <summary>Slot of an operand; a constant is first written into <paramref name="scratchDepth"/>'s slot.</summary>
    private int Use(in StackEntry e, int scratchDepth)
    {
        // This may be a local's own slot, read in place without a copy. Only deferred entries need
        // the scratch slot.
        if (e.Loc >= 0) return e.Loc;
        int s = SlotAt(scratchDepth);
        if (e.Loc == DeferredFieldAddress) EmitFieldAddress(s, e);
        else if (e.Loc == DeferredElementAddress) EmitElementAddress(s, e);
        else Emit(Op.LdcI4, s, k: e.Const);
        // The scratch slot can lie above the simulated stack, so Push has not counted it:
        // scratchDepth 2 needs a maximum depth of at least 3.
        if (scratchDepth + 1 > _maxDepth) _maxDepth = scratchDepth + 1;
        return s;
    }

    /// <summary>
    /// Where an op's result goes: straight into the local of a following store when that is safe,
    /// else the eval slot at the current depth (and the result is pushed).
    /// </summary>
    private int Result(CorrinType t, out bool pushed)
    {
        // The store must not be a block start: a jump landing on it expects the value in an
        // evaluation slot, and skipping it would lose that path's store.
        if (_optimize && t.Kind.Stack() is StackKind.I4 or StackKind.I8 or StackKind.R4 or StackKind.R8 or StackKind.Ref or StackKind.Ptr
            && _cur + 1 < _il.Count && !_blockStarts.Contains(_cur + 1))
        {
            var next = _il[_cur + 1];
            int target = next.OpCode.Code switch
            {
                Code.Stloc => _nargs + ((VariableDefinition)next.Operand).Index,
                Code.Starg => ArgSlot((ParameterDefinition)next.Operand),
                _ => -1,
            };
            if (target >= 0 && !_addressTaken.Contains(target) && SlotType(target).Kind.Stack() == t.Kind.Stack()
                && SlotType(target).Kind is not (ValueKind.Value or ValueKind.HostValue))
            {
                // Entries still forwarding the old value of the target are saved first, since the
                // op about to be emitted overwrites it.
                MaterializeRefsTo(target);
                _skipNext = true;
                pushed = false;
                return target;
            }
        }
        pushed = true;
        return SlotAt(_depth);
    }

    /// <summary>
    /// Call after the operands are popped and resolved with Use, and emit the op into the returned
    /// slot. If a following store was absorbed, nothing is pushed.
    /// </summary>
    private int PushResult(CorrinType t)
    {
        int dst = Result(t, out bool pushed);
        if (pushed) Push(t, dst);
        return dst;
    }

    private CorrinType SlotType(int slot) => slot < _nargs ? _argTypes[slot] : _localTypes[slot - _nargs];

    /// <summary>
    /// Parameter indexes do not count this, so in an instance method the first declared parameter,
    /// index 0, is slot 1.
    /// </summary>
    private int ArgSlot(ParameterDefinition p) => p == _body.ThisParameter ? 0 : p.Index + (_method.HasThis ? 1 : 0);

    private int Emit(Op op, int a = 0, int b = 0, int c = 0, long k = 0, object? r = null)
    {
        _out.Add(new Instruction { Op = op, A = a, B = b, C = c, K = k, R = r });
        _outIl.Add(_cur);
        return _out.Count - 1;
    }

    /// <summary>
    /// K is left at 0 until Run patches it. The branch's own operands must be popped beforehand,
    /// because the remaining stack is recorded as the target's entry state.
    /// </summary>
    private void EmitBranch(Op op, CilInstruction target, int a = 0, int b = 0, int c = 0)
    {
        int at = Emit(op, a, b, c);
        _fixups.Add((at, target));
        SaveState(_ilIndex[target]);
    }

    private CorrinTransformException Unsupported(string what)
        => CorrinErrors.UntranslatableInstruction(MethodName, _il[_cur].Offset, what);
}
