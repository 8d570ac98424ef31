using System.Text;
using Corrin.Execution;
using Corrin.Types;

namespace Corrin.Debugging;

/// <summary>Text of the interpreted call stack: method, IL offset, and source position when symbols were loaded.</summary>
public static class StackTraces
{
    /// <summary>Key under which an exception that passed interpreted code carries the interpreted stack trace.</summary>
    public const string DataKey = "StackTrace";

    /// <summary>The interpreted call stack of the current thread, innermost frame first.</summary>
    public static string Current()
    {
        var ctx = ThreadContext.Current;
        return Format(ctx, ctx.Depth);
    }

    internal static string Format(ThreadContext ctx, int depth)
    {
        var sb = new StringBuilder();
        for (int d = depth; d >= 1; d--)
        {
            var code = ctx.Frames[d].Code;
            var m = code?.Method;
            if (m == null) continue;
            int ip = ctx.Frames[d].Ip;
            // methods inlined at their call sites show as the frames they would have been
            if (code!.Inlined.Length != 0)
                foreach (var inlined in code.InlinedAt(ip))
                    sb.Append("   at ").Append(FrameAt(inlined.Method, inlined.ILOffsetAt(ip))).Append('\n');
            sb.Append("   at ").Append(Frame(m, ip)).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>One frame: "Type.Method(params) [IL_xxxx] in file:line N".</summary>
    internal static string Frame(CorrinMethod m, int ip)
    {
        var code = m.Code;
        return FrameAt(m, code != null && ip >= 0 && ip < code.ILOffsets.Length ? code.ILOffsets[ip] : 0);
    }

    /// <summary>One frame at IL offset <paramref name="il"/> of <paramref name="m"/>.</summary>
    private static string FrameAt(CorrinMethod m, int il)
    {
        var text = $"{m.DeclaringType.FullName}.{m.Name}({string.Join(", ", m.Definition.Parameters.Select(p => p.ParameterType.Name + " " + p.Name))}) [IL_{il:x4}]";
        var sp = SourcePosition(m, il);
        if (sp != null) text += $" in {sp.Value.file}:line {sp.Value.line}";
        return text;
    }

    internal static (string file, int line)? SourcePosition(CorrinMethod m, int il)
    {
        var dbg = m.Definition.DebugInformation;
        if (dbg == null || !dbg.HasSequencePoints) return null;
        Mono.Cecil.Cil.SequencePoint? best = null;
        foreach (var p in dbg.SequencePoints)
        {
            if (p.IsHidden) continue;
            if (p.Offset <= il) best = p;
            else break;
        }
        return best == null ? null : (best.Document.Url, best.StartLine);
    }

    internal static void Attach(Exception ex, ThreadContext ctx, int depth)
    {
        try
        {
            if (ex.Data.Contains(DataKey)) return;
            ex.Data[DataKey] = Format(ctx, Math.Max(depth, ctx.Depth));
        }
        catch (Exception) { /* a data dictionary that refuses entries: leave the exception as it is */ }
    }
}
