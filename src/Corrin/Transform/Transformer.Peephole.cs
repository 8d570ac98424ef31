using Mono.Cecil;

namespace Corrin.Transform;

/// <summary>Passes over the finished code of a method (optimized translation only).</summary>
internal sealed partial class Transformer
{
    /// <summary>Host math the dispatch loop computes itself instead of calling out (optimized translation only).</summary>
    private bool TryIntrinsic(MethodReference mr)
    {
        if (!_optimize || mr.Name != "Sqrt" || mr.DeclaringType.FullName != "System.Math" || mr.Parameters.Count != 1
            || mr.Parameters[0].ParameterType.MetadataType != MetadataType.Double)
            return false;
        if (Domain.Interop.RedirectionFor(typeof(Math).GetMethod(nameof(Math.Sqrt), [typeof(double)])!) != null) return false; // the host's routine wins
        var a = Pop();
        int s = Use(a, _depth);
        int d = PushResult(_double);
        Emit(Op.SqrtR8, d, s);
        return true;
    }

    private static bool Swap(ref int a, ref int b)
    {
        (a, b) = (b, a);
        return true;
    }

    /// <summary>
    /// A loop step followed by the loop test (<c>i++; if (i &lt; n) goto body</c>) becomes one op. The test stays in
    /// place behind it, because the loop entry jumps there; the fused op skips it when it falls through.
    /// </summary>
    private void FuseLoopSteps(Instruction[] code)
    {
        // a test that opens a protected region must stay inside it (a failing length read is caught there)
        var regionStarts = new HashSet<int>();
        foreach (var h in _body.ExceptionHandlers)
        {
            regionStarts.Add(_ilToOut[_ilIndex[h.TryStart]]);
            regionStarts.Add(_ilToOut[_ilIndex[h.HandlerStart]]);
            if (h.FilterStart != null) regionStarts.Add(_ilToOut[_ilIndex[h.FilterStart]]);
        }
        for (int ip = 0; ip + 1 < code.Length; ip++)
        {
            if (regionStarts.Contains(ip + 1)) continue;
            ref var step = ref code[ip];
            var test = code[ip + 1];
            // i-- is a subtraction of one: the same step as adding minus one
            long delta = step.Op == Op.SubI4Imm ? -step.K : step.K;
            if (step.Op is Op.AddI4Imm or Op.SubI4Imm && step.A == step.B && test.A == step.A && delta is >= int.MinValue and <= int.MaxValue)
            {
                Op fused = test.Op switch
                {
                    Op.BltI4 when test.B != step.A => Op.AddBltI4,
                    Op.BleI4 when test.B != step.A => Op.AddBleI4,
                    Op.BltI4Imm => Op.AddBltI4Imm,
                    Op.BleI4Imm => Op.AddBleI4Imm,
                    Op.BgeI4Imm => Op.AddBgeI4Imm,
                    Op.BgtI4Imm => Op.AddBgtI4Imm,
                    Op.BltI4Len when test.B != step.A => Op.AddBltI4Len,
                    _ => Op.Nop,
                };
                if (fused == Op.Nop) continue;
                int bound = test.Op is Op.BltI4Imm or Op.BleI4Imm or Op.BgeI4Imm or Op.BgtI4Imm ? test.C : test.B;
                step = new Instruction { Op = fused, A = step.A, B = bound, C = (int)delta, K = test.K };
            }
            else if (step.Op == Op.AddI8I4 && step.A == step.B && test.A == step.A && test.B != step.A && step.C != step.A
                && test.Op is Op.BleI8I4 or Op.BltI8I4)
            {
                step = new Instruction { Op = test.Op == Op.BleI8I4 ? Op.AddBleI8I4 : Op.AddBltI8I4, A = step.A, B = test.B, C = step.C, K = test.K };
            }
        }
    }
}
