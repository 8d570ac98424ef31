using Corrin.Types;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Corrin.Transform;

// Host structs a value-type binder is registered for (the engine's vectors) are plain data: their locals keep one box
// each, which host calls read in place and write their results into, so a chain of vector operations copies and
// allocates as little as the locals need. Three rules make that sound:
// - a load of such a local that only a host call taking the value reads is not copied first (the call copies it out);
// - a host call's result stored straight into such a local is written into the local's own box;
// - an address of such a local that only the struct's own members, initobj or a field access use does not count as
//   taken (the address cannot escape), but loads of the local not yet consumed are copied before it is taken.
internal sealed partial class Transformer
{
    /// <summary>Whether values of the type are held the binder's way (see above).</summary>
    private bool IsBoundValue(CorrinType t) => _optimize && t.Kind == ValueKind.HostValue && t.HostType is { } h && Domain.Interop.IsBoundValue(h);

    /// <summary>
    /// The local a following store names, for a bound struct result written in place into the local's box; null when the
    /// result goes to the stack. Loads of the local still on the stack are copied first.
    /// </summary>
    private int? BoundValueResult(CorrinType t)
    {
        if (!IsBoundValue(t) || _cur + 1 >= _il.Count || _blockStarts.Contains(_cur + 1) || _il[_cur + 1].OpCode.Code != Code.Stloc) return null;
        int target = _nargs + ((VariableDefinition)_il[_cur + 1].Operand).Index;
        if (SlotType(target).HostType != t.HostType) return null;
        MaterializeRefsTo(target);
        _skipNext = true;
        return target;
    }

    /// <summary>
    /// A hidden slot of the frame (cleared on entry, like the handler slots) that receives a bound struct result read at
    /// once by the host call that follows (<c>p + v * k</c>: the product); -1 when the method has no such pair of calls.
    /// Its box belongs to it alone (the call reading it copies the value or reads it in place), so each result is
    /// written into that box instead of a new one.
    /// </summary>
    private int _boundScratch = -1;

    /// <summary>Whether the method has a call making a bound struct right before another call: the scratch slot may serve.</summary>
    private bool NeedsBoundScratch()
    {
        if (!_optimize || !Domain.Interop.HasBoundValues) return false;
        for (int k = 0; k + 1 < _il.Count; k++)
        {
            if (_il[k].Operand is not MethodReference mr || _il[k + 1].OpCode.Code is not (Code.Call or Code.Callvirt or Code.Newobj)) continue;
            var made = _il[k].OpCode.Code switch
            {
                Code.Newobj => mr.DeclaringType,
                Code.Call or Code.Callvirt => mr.ReturnType,
                _ => null,
            };
            if (made is { IsValueType: true } && Domain.Interop.IsBoundValueName(made.FullName)) return true;
        }
        return false;
    }

    /// <summary>
    /// The scratch slot for a bound struct result that the next instruction, a host call taking it by value as its last
    /// argument, reads at once; null otherwise. The result is pushed as held there.
    /// </summary>
    private int? BoundScratchResult(CorrinType t)
    {
        if (_boundScratch < 0 || !IsBoundValue(t) || _cur + 1 >= _il.Count || _blockStarts.Contains(_cur + 1)) return null;
        if (Consumer(_cur, out int operand) != _cur + 1 || !ReadByValue(_cur + 1, operand)) return null;
        Push(t, _boundScratch);
        return _boundScratch;
    }

    /// <summary>
    /// Whether the bound struct loaded now is read only by a host call that takes it by value, found by following the
    /// stack over the straight-line code after the load.
    /// </summary>
    private bool ReadOnlyByHostCall() => Consumer(_cur, out int operand) is { } at && ReadByValue(at, operand);

    /// <summary>Whether instruction <paramref name="at"/> is a host call that takes its operand <paramref name="operand"/>, a struct, by value and keeps no box.</summary>
    private bool ReadByValue(int at, int operand)
    {
        var ins = _il[at];
        if (ins.OpCode.Code is not (Code.Call or Code.Callvirt or Code.Newobj) || ins.Operand is not MethodReference mr) return false;
        object member;
        try { member = _sys.ResolveMember(mr, _ctx); }
        catch (CorrinLinkException) { return false; }
        if (member is not HostMethodRef { Unbound: null, ArrayOp: null } h || h.Method.ContainsGenericParameters) return false;
        var ps = h.Method.GetParameters();
        int index = operand - (ins.OpCode.Code != Code.Newobj && mr.HasThis ? 1 : 0);
        if (index < 0 || index >= ps.Length || ps[index].ParameterType.IsByRef || !ps[index].ParameterType.IsValueType) return false;
        // an interpreted override of a host virtual would take the box itself
        if (h.Method.IsVirtual && !h.Method.IsFinal && !h.Method.DeclaringType!.IsSealed) return false;
        // a redirection routine could keep the box; a binder's typed handler reads the value like the member does
        var redirection = Domain.Interop.RedirectionFor(h.Method);
        return redirection == null || Domain.Interop.TypedHandlerFor(h.Method) != null;
    }

    /// <summary>
    /// Whether every address of the bound struct local is used only by the struct's own instance members, initobj or
    /// a field access right where it is made: such addresses never outlive the instruction that takes them.
    /// </summary>
    private bool AddressStaysLocal(int slot, CorrinType t)
    {
        if (!IsBoundValue(t)) return false;
        for (int k = 0; k < _il.Count; k++)
        {
            var ins = _il[k];
            bool ofSlot = ins.OpCode.Code == Code.Ldloca && _nargs + ((VariableDefinition)ins.Operand).Index == slot
                || ins.OpCode.Code == Code.Ldarga && ArgSlot((ParameterDefinition)ins.Operand) == slot;
            if (!ofSlot) continue;
            if (Consumer(k, out int operand) is not { } at || operand != 0) return false;
            var use = _il[at];
            switch (use.OpCode.Code)
            {
                case Code.Initobj:
                case Code.Ldfld:
                case Code.Stfld:
                    continue;
                case Code.Call:
                    if (use.Operand is MethodReference { HasThis: true } mr && mr.DeclaringType.FullName == t.HostType!.FullName
                        && mr.Parameters.All(p => !p.ParameterType.IsByReference && !p.ParameterType.IsPointer)
                        && !mr.ReturnType.IsByReference && (k == 0 || _il[at - 1].OpCode.Code != Code.Constrained))
                        continue;
                    return false;
                default:
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The instruction that pops the value pushed by instruction <paramref name="producer"/>, and which of its operands
    /// the value is (0 the first); null where the straight-line code after it does not tell (a branch, a block start,
    /// an instruction of unknown stack effect, or none within a short window).
    /// </summary>
    private int? Consumer(int producer, out int operand)
    {
        operand = 0;
        int above = 0; // values pushed over it
        for (int k = producer + 1; k < _il.Count && k <= producer + 24; k++)
        {
            if (_blockStarts.Contains(k)) return null;
            var ins = _il[k];
            var op = ins.OpCode;
            if (op.FlowControl is FlowControl.Branch or FlowControl.Cond_Branch or FlowControl.Return or FlowControl.Throw or FlowControl.Meta) return null;
            if (StackEffect(ins) is not (int pops, int pushes)) return null;
            if (pops > above)
            {
                operand = pops - 1 - above;
                return k;
            }
            above += pushes - pops;
        }
        return null;
    }

    private static (int Pops, int Pushes)? StackEffect(Mono.Cecil.Cil.Instruction ins)
    {
        var op = ins.OpCode;
        int pops;
        switch (op.StackBehaviourPop)
        {
            case StackBehaviour.Pop0: pops = 0; break;
            case StackBehaviour.Pop1: case StackBehaviour.Popi: case StackBehaviour.Popref: pops = 1; break;
            case StackBehaviour.Pop1_pop1: case StackBehaviour.Popi_pop1: case StackBehaviour.Popi_popi: case StackBehaviour.Popi_popi8:
            case StackBehaviour.Popi_popr4: case StackBehaviour.Popi_popr8: case StackBehaviour.Popref_pop1: case StackBehaviour.Popref_popi:
                pops = 2; break;
            case StackBehaviour.Popi_popi_popi: case StackBehaviour.Popref_popi_popi: case StackBehaviour.Popref_popi_popi8:
            case StackBehaviour.Popref_popi_popr4: case StackBehaviour.Popref_popi_popr8: case StackBehaviour.Popref_popi_popref:
                pops = 3; break;
            case StackBehaviour.Varpop when ins.Operand is MethodReference mr && op.Code is Code.Call or Code.Callvirt:
                pops = mr.Parameters.Count + (mr.HasThis ? 1 : 0); break;
            case StackBehaviour.Varpop when ins.Operand is MethodReference ctor && op.Code == Code.Newobj:
                pops = ctor.Parameters.Count; break;
            default: return null;
        }
        int pushes;
        switch (op.StackBehaviourPush)
        {
            case StackBehaviour.Push0: pushes = 0; break;
            case StackBehaviour.Push1: case StackBehaviour.Pushi: case StackBehaviour.Pushi8: case StackBehaviour.Pushr4:
            case StackBehaviour.Pushr8: case StackBehaviour.Pushref: pushes = 1; break;
            case StackBehaviour.Push1_push1: pushes = 2; break;
            case StackBehaviour.Varpush when ins.Operand is MethodReference mr:
                pushes = op.Code == Code.Newobj || mr.ReturnType.MetadataType != MetadataType.Void ? 1 : 0; break;
            default: return null;
        }
        return (pops, pushes);
    }
}
