using System.Collections.Generic;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Corrin.FamiliesGeneration;

/// <summary>How a shape passes one argument.</summary>
internal enum Passing
{
    /// <summary>By value, read from its slot (or from a constant the call site folded in).</summary>
    Value,
    /// <summary>The receiver: a host struct changed where it lies, passed by reference.</summary>
    Receiver,
    /// <summary>The last parameter by reference: read from the location its slot points to and written back.</summary>
    ByRef,
    /// <summary>A struct by <c>in</c> reference, read in the box its slot holds.</summary>
    In,
}

/// <summary>What a shape does with the host result.</summary>
internal enum ResultKind
{
    None,
    /// <summary>The returned value goes to the result slot.</summary>
    Return,
    /// <summary>A struct result written through a last <c>out</c> parameter goes to the result slot.</summary>
    Out,
    /// <summary>A struct constructor run on the location the first argument names.</summary>
    Init,
}

/// <summary>One invoker shape: one class, of one arity.</summary>
internal sealed class Shape
{
    public Shape(string name, Passing[] parameters, ResultKind result, string @delegate, string? declares, int line)
    {
        Name = name;
        Parameters = parameters;
        Result = result;
        Delegate = @delegate;
        Declares = declares;
        Line = line;
    }

    public string Name { get; }
    public Passing[] Parameters { get; }
    public ResultKind Result { get; }
    /// <summary>The delegate type the shape calls where no function pointer is exact (Func, Action or one declared here).</summary>
    public string Delegate { get; }
    /// <summary>"public" or "internal" when the list declares the delegate type, else null (a system delegate).</summary>
    public string? Declares { get; }
    public int Line { get; }

    /// <summary>Generic parameters of the class and its delegate, in order.</summary>
    public List<string> TypeParameters
    {
        get
        {
            var list = new List<string>();
            int first = Result == ResultKind.Init ? 1 : 0; // a constructor's location is argument 0
            for (int k = 0; k < Parameters.Length; k++) list.Add("T" + (k + first));
            if (Result == ResultKind.Init) list.Add("TStruct");
            else if (Result != ResultKind.None) list.Add("TResult");
            return list;
        }
    }
}

/// <summary>An error in the list, at its line (0-based).</summary>
internal sealed class ListError
{
    public ListError(int line, string message)
    {
        Line = line;
        Message = message;
    }

    public int Line { get; }
    public string Message { get; }
}

/// <summary>
/// Reads a shape list. A line: <c>Name: parameters [-> return|out|init] via Delegate [public|internal]</c>, where
/// parameters are letters (v value, s struct receiver by reference, b last parameter by reference, i struct by
/// <c>in</c> reference) and one <c>v*m..n</c> stands for m to n values, a shape each. '#' starts a comment.
/// </summary>
internal static class ShapeList
{
    private static readonly Regex LineForm = new Regex(
        @"^(?<name>[A-Za-z_]\w*)\s*:\s*(?<params>[^-]*?)\s*(->\s*(?<result>\w+)\s*)?via\s+(?<delegate>[A-Za-z_]\w*)(\s+(?<declares>public|internal))?$");
    private static readonly Regex Repeat = new Regex(@"^v\*(?<lo>\d)\.\.(?<hi>\d)$");

    public static List<Shape> Parse(string text, List<ListError> errors)
    {
        var shapes = new List<Shape>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line.Substring(0, hash);
            line = line.Trim();
            if (line.Length == 0) continue;
            var m = LineForm.Match(line);
            if (!m.Success)
            {
                errors.Add(new ListError(n, $"not a shape: '{line}' (Name: parameters [-> return|out|init] via Delegate [public|internal])"));
                continue;
            }
            var result = m.Groups["result"].Success ? m.Groups["result"].Value : "";
            ResultKind kind;
            switch (result)
            {
                case "": kind = ResultKind.None; break;
                case "return": kind = ResultKind.Return; break;
                case "out": kind = ResultKind.Out; break;
                case "init": kind = ResultKind.Init; break;
                default: errors.Add(new ListError(n, $"result '{result}' is none of return, out, init")); continue;
            }
            var before = new List<Passing>();
            var after = new List<Passing>();
            int lo = 0, hi = 0;
            bool repeated = false, bad = false;
            foreach (var token in m.Groups["params"].Value.Split(new[] { ' ', '\t' }, System.StringSplitOptions.RemoveEmptyEntries))
            {
                var r = Repeat.Match(token);
                if (r.Success && !repeated)
                {
                    repeated = true;
                    lo = int.Parse(r.Groups["lo"].Value, CultureInfo.InvariantCulture);
                    hi = int.Parse(r.Groups["hi"].Value, CultureInfo.InvariantCulture);
                    if (lo > hi) { errors.Add(new ListError(n, $"'{token}': the range is empty")); bad = true; }
                    continue;
                }
                Passing p;
                switch (token)
                {
                    case "v": p = Passing.Value; break;
                    case "s": p = Passing.Receiver; break;
                    case "b": p = Passing.ByRef; break;
                    case "i": p = Passing.In; break;
                    default: errors.Add(new ListError(n, $"parameter '{token}' is none of v, s, b, i, v*m..n (one a line)")); bad = true; continue;
                }
                (repeated ? after : before).Add(p);
            }
            if (bad) continue;
            for (int count = lo; count <= hi; count++)
            {
                var ps = new List<Passing>(before);
                for (int k = 0; k < count; k++) ps.Add(Passing.Value);
                ps.AddRange(after);
                var shape = new Shape(m.Groups["name"].Value, ps.ToArray(), kind, m.Groups["delegate"].Value,
                    m.Groups["declares"].Success ? m.Groups["declares"].Value : null, n);
                if (Check(shape) is { } problem) errors.Add(new ListError(n, problem));
                else shapes.Add(shape);
            }
        }
        var seen = new HashSet<string>();
        foreach (var s in shapes)
        {
            if (!seen.Add(s.Name + "`" + s.TypeParameters.Count)) errors.Add(new ListError(s.Line, $"{s.Name} of {s.Parameters.Length} parameters is listed twice"));
            if (s.Declares != null && !seen.Add("delegate " + s.Delegate + "`" + s.TypeParameters.Count))
                errors.Add(new ListError(s.Line, $"delegate {s.Delegate} of {s.TypeParameters.Count} type parameters is declared twice"));
        }
        return shapes;
    }

    private static string? Check(Shape s)
    {
        var ps = s.Parameters;
        for (int k = 0; k < ps.Length; k++)
        {
            if (ps[k] == Passing.Receiver && k != 0) return "s (the receiver) can only be the first parameter";
            if (ps[k] == Passing.ByRef && k != ps.Length - 1) return "b (by reference) can only be the last parameter";
        }
        if (ps.Length > 6) return "at most 6 arguments: an invoker names six slots";
        if (s.Result == ResultKind.Init && s.Delegate != "Func") return "a constructor shape calls a Func";
        if (s.Result == ResultKind.Init && ps.Length > 5) return "a constructor shape takes at most 5 values (its location is argument 0)";
        if (s.Declares == null && s.Delegate != "Func" && s.Delegate != "Action") return $"{s.Delegate} is neither Func, Action nor declared here (public or internal)";
        if (s.Declares == null && s.Delegate == "Func" != (s.Result != ResultKind.None) || s.Declares == null && System.Array.Exists(ps, p => p != Passing.Value))
            return "Func and Action take values only, Func with a result and Action without";
        return null;
    }
}
