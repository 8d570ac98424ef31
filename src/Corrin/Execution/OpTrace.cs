using Corrin.Transform;

namespace Corrin.Execution;

/// <summary>
/// The dispatch loop's trace hook. The build puts a call to <see cref="Step"/> before every op only when Corrin is
/// built with <c>-p:CorrinOpTrace=true</c>; otherwise the loop holds no trace code at all. With the hook built in,
/// <c>CORRIN_OP_TRACE=count</c> prints how often each op ran when the process exits, <c>CORRIN_OP_TRACE=profile</c>
/// adds the most frequent pairs of consecutive ops and the busiest methods with how often each of their instructions
/// ran (where fused ops would pay), and <c>CORRIN_OP_TRACE=trace</c> prints every op as it runs (method depth,
/// position, instruction) to standard error.
/// </summary>
internal static class OpTrace
{
    private static readonly string? Mode = Environment.GetEnvironmentVariable("CORRIN_OP_TRACE");
    private static readonly bool Profiling = Mode == "profile";
    private static readonly long[] Counts = new long[OpTable.Count];
    private static readonly long[] Pairs = new long[OpTable.Count * OpTable.Count];
    private static readonly Dictionary<Instruction[], (string Name, long[] Runs)> Bodies = new(ReferenceEqualityComparer.Instance);
    private static int _previous = -1;

    static OpTrace()
    {
        if (Mode is "count" or "profile") AppDomain.CurrentDomain.ProcessExit += (_, _) => Console.Error.Write(Report());
    }

    /// <summary>Called before the op at <paramref name="pc"/> of <paramref name="code"/> runs.</summary>
    public static void Step(ThreadContext ctx, Instruction[] code, int pc)
    {
        var op = code[pc].Op;
        if ((uint)op < (uint)Counts.Length) Interlocked.Increment(ref Counts[(int)op]);
        if (Profiling) Profile(ctx, code, pc, (int)op);
        if (Mode == "trace") Console.Error.WriteLine($"[{ctx.Depth}] {pc,4} {Disassembler.Format(code[pc])}");
    }

    // one lock for the lot: profiling is for finding where the time goes, not for speed
    private static void Profile(ThreadContext ctx, Instruction[] code, int pc, int op)
    {
        lock (Bodies)
        {
            if (_previous >= 0) Pairs[_previous * OpTable.Count + op]++;
            _previous = op;
            if (!Bodies.TryGetValue(code, out var body))
            {
                var running = ctx.Frames[ctx.Depth].Code;
                string name = running != null && ReferenceEquals(running.Code, code) ? running.Method.FullName : "(a handler's loop)";
                Bodies[code] = body = (name, new long[code.Length]);
            }
            body.Runs[pc]++;
        }
    }

    /// <summary>The ops that ran, most frequent first (with the profile: pairs and busiest methods too).</summary>
    public static string Report()
    {
        long total = Counts.Sum();
        var sb = new System.Text.StringBuilder($"ops run (CORRIN_OP_TRACE={Mode}): {total:N0}\n");
        foreach (var (op, n) in Counts.Select((n, k) => ((Op)k, n)).Where(p => p.n > 0).OrderByDescending(p => p.n))
            sb.Append($"{n,14:N0} {Share(n, total)}  {OpTable.Mnemonic(op)}\n");
        if (!Profiling) return sb.ToString();
        sb.Append("pairs of consecutive ops:\n");
        var pairs = Pairs.Select((n, k) => (n, k)).Where(p => p.n > 0).OrderByDescending(p => p.n).Take(40);
        foreach (var (n, k) in pairs)
            sb.Append($"{n,14:N0} {Share(n, total)}  {OpTable.Mnemonic((Op)(k / OpTable.Count))} -> {OpTable.Mnemonic((Op)(k % OpTable.Count))}\n");
        sb.Append("busiest methods, each instruction with its runs:\n");
        lock (Bodies)
        {
            foreach (var (code, (name, runs)) in Bodies.OrderByDescending(b => b.Value.Runs.Sum()).Take(12))
            {
                long sum = runs.Sum();
                sb.Append($"{sum,14:N0} {Share(sum, total)}  {name}\n");
                for (int pc = 0; pc < code.Length; pc++)
                    if (runs[pc] > 0) sb.Append($"  {runs[pc],12:N0} {pc,4} {Disassembler.Format(code[pc])}\n");
            }
        }
        return sb.ToString();
    }

    private static string Share(long n, long total) => $"{100.0 * n / Math.Max(total, 1),5:F1}%";
}
