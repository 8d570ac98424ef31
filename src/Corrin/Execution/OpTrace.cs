using Corrin.Transform;

namespace Corrin.Execution;

/// <summary>
/// The dispatch loop's trace hook. The build puts a call to <see cref="Step"/> before every op only when Corrin is
/// built with <c>-p:CorrinOpTrace=true</c>; otherwise the loop holds no trace code at all. With the hook built in,
/// <c>CORRIN_OP_TRACE=count</c> prints how often each op ran when the process exits, and <c>CORRIN_OP_TRACE=trace</c>
/// prints every op as it runs (method depth, position, instruction) to standard error.
/// </summary>
internal static class OpTrace
{
    private static readonly string? Mode = Environment.GetEnvironmentVariable("CORRIN_OP_TRACE");
    private static readonly long[] Counts = new long[OpTable.Count];

    static OpTrace()
    {
        if (Mode == "count") AppDomain.CurrentDomain.ProcessExit += (_, _) => Console.Error.Write(Report());
    }

    /// <summary>Called before the op at <paramref name="pc"/> of <paramref name="code"/> runs.</summary>
    public static void Step(ThreadContext ctx, Instruction[] code, int pc)
    {
        var op = code[pc].Op;
        if ((uint)op < (uint)Counts.Length) Interlocked.Increment(ref Counts[(int)op]);
        if (Mode == "trace") Console.Error.WriteLine($"[{ctx.Depth}] {pc,4} {Disassembler.Format(code[pc])}");
    }

    /// <summary>The ops that ran, most frequent first.</summary>
    public static string Report()
    {
        var sb = new System.Text.StringBuilder("ops run (CORRIN_OP_TRACE=count):\n");
        foreach (var (op, n) in Counts.Select((n, k) => ((Op)k, n)).Where(p => p.n > 0).OrderByDescending(p => p.n))
            sb.Append($"{n,14:N0}  {OpTable.Mnemonic(op)}\n");
        return sb.ToString();
    }
}
