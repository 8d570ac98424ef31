/*
 * Rewrites the stack-trace text of an exception and of those inside it, so that the log shows
 * names close to the source. Demystify walks the exceptions, renders each one's captured frames
 * with Format and stores the text through ExceptionStackTraceText. Format drops hidden frames and
 * passes the rest to Describe, which first maps a state machine's MoveNext back to the method that
 * owns it, then takes apart generated lambda and local function names. The names come from
 * reflection on the frame's method, and no state is kept between calls.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Mirvane.Core;

/// <summary>
/// Makes an exception's native stack trace readable: frames the compiler generated are shown under
/// the names the source gives them ("async Game.LoadAsync(...)" instead of a state machine's
/// "MoveNext", "lambda in Game.Start(...)" instead of "&lt;Start&gt;b__0_0"), and frames the runtime
/// hides stay hidden.
/// </summary>
public static class ExceptionDemystifier
{
    /// <summary>
    /// Limits the distinct exceptions handled in one call, across all branches and not just by
    /// depth; those past the limit keep their text.
    /// </summary>
    private const int MaxChain = 20;

    /// <summary>
    /// Replaces the stack-trace text of <paramref name="exception"/> and of its inner exceptions by
    /// their readable forms; returns the same exception. Exceptions without captured frames keep their text.
    /// </summary>
    public static Exception Demystify(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        // Compared by reference because an exception class may override Equals; an exception
        // reachable by two paths may be pushed twice but is handled once.
        var seen = new HashSet<Exception>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<Exception>();
        pending.Push(exception);
        while (pending.Count > 0 && seen.Count < MaxChain)
        {
            var e = pending.Pop();
            if (!seen.Add(e)) continue;
            var trace = new StackTrace(e, fNeedFileInfo: true);
            if (trace.FrameCount > 0) ExceptionStackTraceText.TrySet(e, Format(trace));
            // Tested before InnerException, which for an aggregate is only its first inner
            // exception. Pushing from last to first makes them pop in their listed order, so the
            // earlier ones come first when the limit cuts the walk short.
            if (e is AggregateException aggregate)
                for (int i = aggregate.InnerExceptions.Count - 1; i >= 0; i--) pending.Push(aggregate.InnerExceptions[i]);
            else if (e.InnerException != null)
                pending.Push(e.InnerException);
        }
        return exception;
    }

    /// <summary>The readable form of a stack trace: one "   at ..." line per visible frame.</summary>
    public static string Format(StackTrace trace)
    {
        var text = new StringBuilder();
        foreach (var frame in trace.GetFrames())
        {
            var method = frame.GetMethod();
            if (method == null || IsHidden(method)) continue;
            if (text.Length > 0) text.Append('\n');
            text.Append("   at ").Append(Describe(method));
            string? file = frame.GetFileName();
            if (!string.IsNullOrEmpty(file)) text.Append(" in ").Append(file).Append(":line ").Append(frame.GetFileLineNumber());
        }
        return text.ToString();
    }

    /// <summary>A method as its source names it, with its declaring type and parameters.</summary>
    public static string Describe(MethodBase method)
    {
        var original = FindStateMachineOwner(method, out string kind);
        // The owner may itself carry a generated name, so it is described in turn: an async lambda
        // in Game.Start becomes "async " plus "lambda in Game.Start(...)". The parameters shown
        // are the owner's, not those of MoveNext.
        if (original != null) return kind + Describe(original);

        string name = method.Name;
        Type? owner = SourceType(method.DeclaringType);
        string ownerName = owner == null ? string.Empty : TypeName(owner, fullName: true) + ".";
        string parameters = Parameters(method);
        if (TrySplitGeneratedName(name, out string outer, out string rest))
        {
            // The parameters shown are the lambda's own, not those of the method around it.
            if (rest.StartsWith("b__", StringComparison.Ordinal))
                return $"lambda in {ownerName}{outer}{parameters}";
            if (rest.StartsWith("g__", StringComparison.Ordinal))
            {
                // For "g__F|0_1" the bar is at 4, so the slice from 3 to 4 gives "F"; without a
                // bar, all that follows the prefix is taken.
                int bar = rest.IndexOf('|');
                string local = bar > 3 ? rest[3..bar] : rest[3..];
                return $"local function {local} in {ownerName}{outer}{parameters}";
            }
        }
        string generic = method.IsGenericMethod
            ? "<" + string.Join(", ", method.GetGenericArguments().Select(a => TypeName(a, fullName: false))) + ">"
            : string.Empty;
        return ownerName + name + generic + parameters;
    }

    // The method whose body a compiler-generated state machine (async, iterator) runs.
    private static MethodBase? FindStateMachineOwner(MethodBase method, out string kind)
    {
        kind = string.Empty;
        Type? machine = method.DeclaringType;
        // A hand-written MoveNext fails the generated-type test and keeps its own name.
        if (method.Name != "MoveNext" || machine?.DeclaringType == null || !IsCompilerGenerated(machine)) return null;
        // A frame may report a constructed machine type while the attribute names the open
        // definition, so both sides are reduced to definitions before they are compared.
        Type machineDefinition = machine.IsGenericType ? machine.GetGenericTypeDefinition() : machine;
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var candidate in machine.DeclaringType.GetMethods(all))
        {
            var attribute = candidate.GetCustomAttribute<StateMachineAttribute>(inherit: false);
            if (attribute?.StateMachineType == null) continue;
            Type declared = attribute.StateMachineType.IsGenericType ? attribute.StateMachineType.GetGenericTypeDefinition() : attribute.StateMachineType;
            if (declared != machineDefinition) continue;
            kind = attribute switch
            {
                AsyncIteratorStateMachineAttribute => "async iterator ",
                AsyncStateMachineAttribute => "async ",
                IteratorStateMachineAttribute => "iterator ",
                _ => string.Empty,
            };
            return candidate;
        }
        return null;
    }

    // "<Outer>b__0_0" → ("Outer", "b__0_0"); nested angle brackets ("<<Main>$>g__F|0_1") are kept whole.
    private static bool TrySplitGeneratedName(string name, out string outer, out string rest)
    {
        outer = rest = string.Empty;
        if (name.Length < 3 || name[0] != '<') return false;
        int depth = 0;
        for (int i = 0; i < name.Length; i++)
        {
            if (name[i] == '<') depth++;
            else if (name[i] == '>' && --depth == 0)
            {
                outer = name[1..i];
                rest = name[(i + 1)..];
                // An empty outer part, as in "<>c", does not count as a split; Describe then uses
                // the name as it stands.
                return outer.Length > 0;
            }
        }
        return false;
    }

    // Display classes and state machines stand for the type whose source holds them.
    private static Type? SourceType(Type? type)
    {
        while (type?.DeclaringType != null && IsCompilerGenerated(type)) type = type.DeclaringType;
        // Null stays null, and a generated type with no enclosing type is returned itself.
        return type;
    }

    /// <summary>
    /// A C# identifier cannot contain '&lt;', so a name starting with it is enough even without the
    /// attribute.
    /// </summary>
    private static bool IsCompilerGenerated(Type type) =>
        type.Name.StartsWith('<') || type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false);

    private static bool IsHidden(MethodBase method) =>
        method.IsDefined(typeof(StackTraceHiddenAttribute), inherit: false)
        || (method.DeclaringType?.IsDefined(typeof(StackTraceHiddenAttribute), inherit: false) ?? false);

    private static string Parameters(MethodBase method)
    {
        var parameters = method.GetParameters();
        var text = new StringBuilder("(");
        for (int i = 0; i < parameters.Length; i++)
        {
            if (i > 0) text.Append(", ");
            Type type = parameters[i].ParameterType;
            if (type.IsByRef)
            {
                // Out and in parameters are by-reference types too, so "ref" is what remains when
                // neither flag is set.
                text.Append(parameters[i].IsOut ? "out " : parameters[i].IsIn ? "in " : "ref ");
                type = type.GetElementType()!;
            }
            text.Append(TypeName(type, fullName: false));
            if (!string.IsNullOrEmpty(parameters[i].Name)) text.Append(' ').Append(parameters[i].Name);
        }
        return text.Append(')').ToString();
    }

    private static string TypeName(Type type, bool fullName)
    {
        // One comma fewer than the rank: rank 1 gives "[]", rank 2 gives "[,]".
        if (type.IsArray) return TypeName(type.GetElementType()!, fullName) + "[" + new string(',', type.GetArrayRank() - 1) + "]";
        if (type.IsPointer) return TypeName(type.GetElementType()!, fullName) + "*";
        if (type.IsGenericParameter) return type.Name;

        string name = type.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        if (type.IsGenericType)
        {
            // Only the arguments this type adds itself; an enclosing type shows its own.
            var arguments = type.GetGenericArguments();
            // Reflection lists the enclosing type's arguments in the nested type too:
            // Outer<int>.Inner<string> reports two, one is inherited, and only "<String>" is added
            // here. When nothing is left, as for Dictionary<K, V>.Enumerator, no brackets appear.
            int inherited = type.DeclaringType?.IsGenericType == true ? type.DeclaringType.GetGenericArguments().Length : 0;
            if (arguments.Length > inherited)
                name += "<" + string.Join(", ", arguments.Skip(inherited).Select(a => TypeName(a, fullName: false))) + ">";
        }
        if (!fullName) return name;
        if (type.DeclaringType != null) return TypeName(type.DeclaringType, fullName: true) + "." + name;
        return string.IsNullOrEmpty(type.Namespace) ? name : type.Namespace + "." + name;
    }
}
