using System.Runtime.CompilerServices;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// The <c>MemoryExtensions</c> searches constrained to <c>IEquatable&lt;T&gt;</c> (<c>Contains</c>, <c>IndexOf</c>,
/// <c>LastIndexOf</c>, <c>Count</c>, <c>SequenceEqual</c>, <c>StartsWith</c>, <c>EndsWith</c>) over spans of interpreted
/// types. The compiler binds <c>array.Contains(x)</c> to them when the element type implements
/// <c>IEquatable&lt;T&gt;</c> (records do), but the host method cannot be closed over an interpreted type, whose host
/// class does not carry the interface. These routines search the span themselves with the element's own
/// equality, as the host method does: a null value matches null elements, any other value's <c>Equals</c> is asked.
/// </summary>
internal static class InterpretedSpanSearches
{
    /// <summary>The routine for a call that the host method cannot serve because its element type is interpreted, or null.</summary>
    public static RedirectionRoutine? RoutineFor(HostMethodRef target)
    {
        var m = target.Method;
        if (target.Unbound == null || m.DeclaringType != typeof(MemoryExtensions) || target.MethodArgs is not [{ IsInterpreted: true } element]) return null;
        var ps = m.GetParameters();
        if (ps.Length != 2 || !IsSpan(ps[0].ParameterType)) return null;
        bool many = IsSpan(ps[1].ParameterType);
        return (m.Name, many) switch
        {
            ("Contains", false) => (ref RedirectionCall c) => c.ReturnBool(Find(ref c, element, last: false) >= 0),
            ("IndexOf", false) => (ref RedirectionCall c) => c.ReturnInt(Find(ref c, element, last: false)),
            ("LastIndexOf", false) => (ref RedirectionCall c) => c.ReturnInt(Find(ref c, element, last: true)),
            ("Count", false) => (ref RedirectionCall c) => c.ReturnInt(Count(ref c, element)),
            ("IndexOf", true) => (ref RedirectionCall c) => c.ReturnInt(FindRun(ref c, element, last: false)),
            ("LastIndexOf", true) => (ref RedirectionCall c) => c.ReturnInt(FindRun(ref c, element, last: true)),
            ("SequenceEqual", true) => (ref RedirectionCall c) => c.ReturnBool(Spans.Length(c.Entry(0)) == Spans.Length(c.Entry(1)) && RunAt(ref c, element, 0)),
            ("StartsWith", true) => (ref RedirectionCall c) => c.ReturnBool(Spans.Length(c.Entry(1)) <= Spans.Length(c.Entry(0)) && RunAt(ref c, element, 0)),
            ("EndsWith", true) => (ref RedirectionCall c) =>
                c.ReturnBool(Spans.Length(c.Entry(1)) <= Spans.Length(c.Entry(0)) && RunAt(ref c, element, Spans.Length(c.Entry(0)) - Spans.Length(c.Entry(1)))),
            _ => null,
        };
    }

    private static bool IsSpan(Type t) => t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(Span<>) || t.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>));

    private static object? Element(in Slot span, int index, CorrinType element)
    {
        Slot s = default;
        Spans.Load(ref s, span, index, element);
        return Values.ToHost(ref s, element);
    }

    // The host method asks IEquatable<T>.Equals of the value: the interpreted implementation when the value has one
    // (a type may implement it without overriding Equals(object)), else Equals(object).
    private static bool Same(object? value, object? element, CorrinType type)
    {
        if (value is null) return element is null;
        if (value is CorrinObject co && TypedEquals(co.Type, type) is { } equals)
            return element is not null && (element is not CorrinObject e || type.IsAssignableFrom(e.Type)) && (bool)co.Domain.Invoke(equals, co, element)!;
        return value.Equals(element);
    }

    // Per runtime type: host collections ask for it on every comparison.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<CorrinType, StrongBox<CorrinMethod?>> OwnTypedEquals = new();

    /// <summary>Equals(T) declared along an interpreted class chain (the most derived first), or null.</summary>
    internal static CorrinMethod? TypedEquals(CorrinType runtime, CorrinType type)
    {
        if (ReferenceEquals(runtime, type))
            return OwnTypedEquals.GetValue(runtime, t => new StrongBox<CorrinMethod?>(FindTypedEquals(t, t))).Value;
        return FindTypedEquals(runtime, type);
    }

    private static CorrinMethod? FindTypedEquals(CorrinType runtime, CorrinType type)
    {
        for (var t = runtime; t != null && t.IsInterpreted; t = t.BaseType)
            foreach (var m in t.Methods)
                if (!m.IsStatic && m.Params.Length == 1 && ReferenceEquals(m.Params[0], type)
                    && (m.Name == "Equals" || m.Name.EndsWith(".Equals", StringComparison.Ordinal))) return m;
        return null;
    }

    private static int Find(ref RedirectionCall c, CorrinType element, bool last)
    {
        var value = c.GetObject(1);
        int n = Spans.Length(c.Entry(0));
        for (int k = 0; k < n; k++)
        {
            int i = last ? n - 1 - k : k;
            if (Same(value, Element(c.Entry(0), i, element), element)) return i;
        }
        return -1;
    }

    private static int Count(ref RedirectionCall c, CorrinType element)
    {
        var value = c.GetObject(1);
        int n = Spans.Length(c.Entry(0)), count = 0;
        for (int i = 0; i < n; i++) if (Same(value, Element(c.Entry(0), i, element), element)) count++;
        return count;
    }

    // Whether the second span's elements equal the first span's from position at on.
    private static bool RunAt(ref RedirectionCall c, CorrinType element, int at)
    {
        int n = Spans.Length(c.Entry(1));
        for (int j = 0; j < n; j++)
            if (!Same(Element(c.Entry(0), at + j, element), Element(c.Entry(1), j, element), element)) return false;
        return true;
    }

    private static int FindRun(ref RedirectionCall c, CorrinType element, bool last)
    {
        int n = Spans.Length(c.Entry(0)), m = Spans.Length(c.Entry(1));
        if (m == 0) return last ? n : 0;
        for (int k = 0; k <= n - m; k++)
        {
            int at = last ? n - m - k : k;
            if (RunAt(ref c, element, at)) return at;
        }
        return -1;
    }
}
