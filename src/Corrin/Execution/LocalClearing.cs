using Corrin.Transform;
using Mono.Cecil;
using Mono.Cecil.Cil;
using Mono.Cecil.Rocks;

namespace Corrin.Execution;

/// <summary>
/// Which locals a frame must clear on entry. The body's straight-line start (up to its first jump, return,
/// throw or protected region) runs before anything else, so a local it stores to before any read or address
/// of it is written before it can be read, and needs no clearing; every other local and the hidden handler
/// slots are cleared.
/// </summary>
internal static class LocalClearing
{
    /// <summary>The frame slots to clear, as [start, end) (empty when none).</summary>
    public static (int Start, int End) Range(MethodDefinition def, MethodCode code)
    {
        int locals = 0;
        var assigned = new List<int>();
        lock (def)
        {
            var body = def.Body;
            locals = body.Variables.Count;
            if (locals == 0) return (code.LocalsStart, code.LocalsEnd);
            body.SimplifyMacros();
            var written = new bool[locals];
            var read = new bool[locals];
            var protectedStarts = body.ExceptionHandlers.Select(h => h.TryStart).ToHashSet();
            foreach (var ins in body.Instructions)
            {
                if (protectedStarts.Contains(ins) || EndsStraightLine(ins.OpCode)) break;
                if (ins.Operand is not VariableDefinition v) continue;
                if (ins.OpCode.Code == Code.Stloc) { if (!read[v.Index]) written[v.Index] = true; }
                else read[v.Index] = true; // ldloc, ldloca: read or address taken first
            }
            for (int k = 0; k < locals; k++) if (written[k]) assigned.Add(k);
        }
        int first = 0, last = locals; // [first, last) of the declared locals that need clearing
        while (first < last && assigned.Contains(first)) first++;
        while (last > first && assigned.Contains(last - 1)) last--;
        int start = code.LocalsStart + first;
        // hidden handler slots follow the declared locals and are always cleared
        int end = code.LocalsEnd > code.LocalsStart + locals ? code.LocalsEnd : code.LocalsStart + last;
        if (first == last) start = code.LocalsStart + locals;
        return start >= end ? (0, 0) : (start, end);
    }

    private static bool EndsStraightLine(OpCode op)
        => op.FlowControl is FlowControl.Branch or FlowControl.Cond_Branch or FlowControl.Return or FlowControl.Throw
            || op.Code is Code.Leave or Code.Endfinally or Code.Jmp;
}
