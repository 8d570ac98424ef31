/*
 * Finds the routine that carries out a host call whose signature has spans. RoutineFor looks in a
 * table first; failing that, ArrayOverload has FindArrayOverload search the declaring type, using
 * SameShape to pair parameters, and wraps the match in a routine. The search and the element types
 * are settled once, when the routine is made, while arguments are converted on each call. A null
 * result means neither route exists.
 */
using System.Reflection;
using Corrin.Execution;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// Host members over spans served without dynamic code: routines written against the host members
/// themselves, building real spans from the interpreter's span slots. Used where emitted stubs are not
/// allowed; other methods taking spans go to their array overload when they have one (params spans).
/// </summary>
internal static partial class SpanTable
{
    public static RedirectionRoutine? RoutineFor(HostMethodRef target)
        => Routines.Value.TryGetValue(target.Method, out var r) ? r : ArrayOverload(target);

    /// <summary>The overload taking arrays where the method takes spans, called with exact copies of the spans.</summary>
    private static RedirectionRoutine? ArrayOverload(HostMethodRef target)
    {
        var m = target.Method;
        var overload = FindArrayOverload(m);
        if (overload == null) return null;
        var ps = m.GetParameters();
        var elements = new CorrinType?[ps.Length];
        // Entries for ordinary parameters stay null, which is how the routine tells them from
        // spans.
        for (int i = 0; i < ps.Length; i++)
            if (SpanStubs.IsSpan(ps[i].ParameterType))
                elements[i] = target.ParamTypes[i].TypeArgs?[0] ?? target.DeclaringType.Sys.FromHost(ps[i].ParameterType.GetGenericArguments()[0]);
        return (ref RedirectionCall c) =>
        {
            // This is 1 when a receiver precedes the parameters, else 0: 3 arguments for 2
            // parameters give 1, so parameter 0 is read from entry 1.
            int first = c.ArgumentCount - ps.Length;
            var args = new object?[ps.Length];
            for (int i = 0; i < ps.Length; i++)
                args[i] = elements[i] is { } et ? Spans.ToArray(c.Entry(first + i), et) : c.GetObject(first + i);
            // DoNotWrapExceptions lets the host's own exception through instead of a
            // TargetInvocationException.
            object? result = overload is ConstructorInfo ci
                ? ci.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null)
                : overload.Invoke(first == 1 ? c.GetObject(0) : null, BindingFlags.DoNotWrapExceptions, null, args, null);
            c.Return(result);
        };
    }

    private static MethodBase? FindArrayOverload(MethodBase spanMethod)
    {
        // The search below does not compare return types, so methods returning spans, which cannot
        // be boxed as a result, are refused here.
        if (spanMethod is MethodInfo { ReturnType: var rt } && SpanStubs.IsSpan(rt)) return null;
        // Reflection lists candidates as open definitions, so a closed generic method must be
        // compared by its definition.
        var definition = spanMethod is MethodInfo { IsGenericMethod: true } gm ? gm.GetGenericMethodDefinition() : spanMethod;
        var sp = definition.GetParameters();
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var search = spanMethod.DeclaringType!;
        IEnumerable<MethodBase> candidates = spanMethod is ConstructorInfo ? search.GetConstructors(all) : search.GetMethods(all).Where(m => m.Name == spanMethod.Name);
        foreach (var c in candidates)
        {
            var ps = c.GetParameters();
            if (ps.Length != sp.Length || c.IsStatic != spanMethod.IsStatic) continue;
            if (c.IsGenericMethodDefinition != definition.IsGenericMethodDefinition) continue;
            bool ok = true;
            for (int i = 0; i < ps.Length && ok; i++)
            {
                var a = sp[i].ParameterType; var b = ps[i].ParameterType;
                // For example, (string, ReadOnlySpan<object>) accepts (string, object[]).
                ok = SpanStubs.IsSpan(a) ? b.IsArray && SameShape(a.GetGenericArguments()[0], b.GetElementType()!) : SameShape(a, b);
            }
            if (!ok) continue;
            // The first match wins, closed over the span method's own type arguments.
            return c is MethodInfo { IsGenericMethodDefinition: true } open ? open.MakeGenericMethod(spanMethod.GetGenericArguments()) : c;
        }
        return null;
    }

    private static bool SameShape(Type a, Type b)
    {
        // Type parameters of two methods are distinct Type objects, so position decides: each
        // method's first T matches the other's.
        if (a.IsGenericParameter || b.IsGenericParameter) return a.IsGenericParameter && b.IsGenericParameter && a.GenericParameterPosition == b.GenericParameterPosition;
        if (a.HasElementType || b.HasElementType) return a.HasElementType && b.HasElementType && a.IsArray == b.IsArray && a.IsByRef == b.IsByRef && SameShape(a.GetElementType()!, b.GetElementType()!);
        // Arguments are compared recursively because List<T> from two methods would fail plain
        // equality.
        if (a.IsGenericType && b.IsGenericType)
            return a.GetGenericTypeDefinition() == b.GetGenericTypeDefinition() && a.GetGenericArguments().Zip(b.GetGenericArguments()).All(p => SameShape(p.First, p.Second));
        return a == b;
    }

    /// <summary>Table entries by method (closed generic methods by their instantiation), made on first use.</summary>
    private static readonly Lazy<Dictionary<MethodBase, RedirectionRoutine>> Routines = new(Build);
}
