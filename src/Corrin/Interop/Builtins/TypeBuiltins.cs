using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// Type identity as interpreted code sees it. A host object closed over interpreted types (a List&lt;Cat&gt;)
/// answers GetType with the domain's reflection type for it, and type equality treats a reflection type and
/// the host type standing for it as the same type, so "o.GetType() == typeof(List&lt;Cat&gt;)" holds.
/// LINQ's OfType and Cast test elements the interpreted way where the host's own test cannot tell: host types
/// that every interpreted instance's host class derives from or implements (ValueType, IComparable ...), and
/// interpreted types where no host class is built per interpreted type. Type.GetType finds interpreted types
/// by name, as it finds the calling assembly's own.
/// </summary>
internal static class TypeBuiltins
{
    public static void Register(InteropRegistry r)
    {
        r.AddRedirection(typeof(object).GetMethod(nameof(GetType))!, (ref RedirectionCall c) =>
        {
            var o = c.Entry(0).O;
            if (o is Slot[] or FieldCell or HostLocation) o = Pointers.LoadObject(ref c.Entry(0));
            c.Entry(0).O = o switch
            {
                null => throw new NullReferenceException(),
                CorrinObject co => co.Type.ReflectionType,
                CorrinObject[] arr when Arrays.ElementTypes.TryGetValue(arr, out var et) => c.Domain.Types.Array(et, 1).ReflectionType,
                _ => c.Domain.Types.FromHost(o.GetType()).ReflectionType,
            };
            c.Entry(0).L = 0;
        });
        r.AddRedirection(typeof(Enumerable).GetMethod(nameof(Enumerable.OfType))!, (ref RedirectionCall c) => Filter(ref c, false));
        r.AddRedirection(typeof(Enumerable).GetMethod(nameof(Enumerable.Cast))!, (ref RedirectionCall c) => Filter(ref c, true));
        foreach (var m in typeof(Type).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            var ps = m.GetParameters();
            if (m.Name != nameof(Type.GetType) || ps.Length is < 1 or > 3 || ps[0].ParameterType != typeof(string) || ps.Skip(1).Any(p => p.ParameterType != typeof(bool))) continue;
            var lookup = m;
            r.AddRedirection(m, (ref RedirectionCall c) =>
            {
                var args = new object?[c.ArgumentCount];
                for (int i = 0; i < args.Length; i++) args[i] = c.GetObject(i);
                c.Return(Named(c.Domain, args[0] as string) ?? lookup.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null));
            });
        }
        // arrays of program types made by host code: the element type is a reflection type the runtime cannot make arrays of
        foreach (var m in typeof(Array).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (m.Name != nameof(Array.CreateInstance) || m.GetParameters() is not [{ ParameterType: var first }, ..] || first != typeof(Type)) continue;
            var host = m;
            r.AddRedirection(m, (ref RedirectionCall c) => CreateArray(ref c, host));
        }
        // handles of interpreted fields and methods (ldtoken in expression trees) are their reflection members themselves
        foreach (var m in typeof(FieldInfo).GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == nameof(FieldInfo.GetFieldFromHandle)))
        {
            var lookup = m;
            r.AddRedirection(m, (ref RedirectionCall c) => FromHandle(ref c, lookup));
        }
        foreach (var m in typeof(MethodBase).GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == nameof(MethodBase.GetMethodFromHandle)))
        {
            var lookup = m;
            r.AddRedirection(m, (ref RedirectionCall c) => FromHandle(ref c, lookup));
        }
        // the package running the call, not the interpreter's own assembly the host runtime would see
        r.AddRedirection(typeof(Assembly).GetMethod(nameof(Assembly.GetExecutingAssembly))!, (ref RedirectionCall c) =>
            c.Return(CallerAssembly(ref c, 0)));
        r.AddRedirection(typeof(Assembly).GetMethod(nameof(Assembly.GetCallingAssembly))!, (ref RedirectionCall c) =>
            c.Return(CallerAssembly(ref c, 1)));
        r.AddRedirection(typeof(MethodBase).GetMethod(nameof(MethodBase.GetCurrentMethod))!, (ref RedirectionCall c) =>
            c.Return(c.Thread.Frames[c.Thread.Depth] is { Code: { } code } frame ? CorrinReflectionType.MethodInfoOf(code.MethodAt(frame.Ip)) : null));
        // Delegate.CreateDelegate over an interpreted method: the method's own CreateDelegate (the runtime takes runtime methods only)
        foreach (var m in typeof(Delegate).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (m.Name != nameof(Delegate.CreateDelegate) || !m.GetParameters().Any(p => p.ParameterType == typeof(MethodInfo))) continue;
            var host = m;
            r.AddRedirection(m, (ref RedirectionCall c) =>
            {
                var args = new object?[c.ArgumentCount];
                for (int i = 0; i < args.Length; i++) args[i] = c.GetObject(i);
                int at = Array.FindIndex(host.GetParameters(), p => p.ParameterType == typeof(MethodInfo));
                if (args[at] is CorrinMethodInfo method && args[0] is Type delegateType)
                {
                    c.Return(at == 2 ? method.CreateDelegate(delegateType, args[1]) : method.CreateDelegate(delegateType));
                    return;
                }
                c.Return(host.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null));
            });
        }
        var type = typeof(Type);
        // typeof(List<>).MakeGenericType(typeof(Hero)): the domain's List<Hero>, as the runtime cannot close over a reflection type
        r.AddRedirection(type.GetMethod(nameof(Type.MakeGenericType))!, (ref RedirectionCall c) =>
        {
            var self = c.GetObject(0) as Type ?? throw new NullReferenceException();
            var args = c.GetObject(1) as Type[] ?? throw new ArgumentNullException("typeArguments");
            if (self is CorrinReflectionType || !self.IsGenericTypeDefinition || !args.Any(a => a is CorrinReflectionType)) { c.Return(self.MakeGenericType(args)); return; }
            if (args.Length != self.GetGenericArguments().Length)
                throw new ArgumentException("The number of generic arguments provided doesn't equal the arity of the generic type definition.", "instantiation");
            var sys = c.Domain.Types;
            c.Return(sys.Instantiate(sys.FromHost(self), args.Select(a => a is CorrinReflectionType rt ? rt.CorrinType : sys.FromHost(a)).ToArray()).ReflectionType);
        });
        r.AddRedirection(type.GetMethod("op_Equality")!, (ref RedirectionCall c) => c.ReturnBool(Same(c.GetObject(0) as Type, c.GetObject(1) as Type)));
        r.AddRedirection(type.GetMethod("op_Inequality")!, (ref RedirectionCall c) => c.ReturnBool(!Same(c.GetObject(0) as Type, c.GetObject(1) as Type)));
        r.AddRedirection(type.GetMethod(nameof(Type.Equals), [typeof(Type)])!, (ref RedirectionCall c) =>
        {
            var self = c.GetObject(0) as Type ?? throw new NullReferenceException();
            c.ReturnBool(Same(self, c.GetObject(1) as Type));
        });
    }

    private static void Filter(ref RedirectionCall c, bool cast)
    {
        var t = c.GenericArguments[0];
        var source = c.GetObject(0);
        if (source == null || !NeedsInterpretedTest(t))
        {
            c.Return(c.Method.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [source], null));
            return;
        }
        var make = Filters.GetOrAdd((t.HostRepresentation, cast), static k =>
            (k.cast ? CastOf : OfTypeOf).MakeGenericMethod(k.host).CreateDelegate<Func<IEnumerable, CorrinType, object>>());
        c.Return(make((IEnumerable)source, t));
    }

    private static readonly ConcurrentDictionary<(Type host, bool cast), Func<IEnumerable, CorrinType, object>> Filters = new();
    private static readonly MethodInfo OfTypeOf = typeof(TypeBuiltins).GetMethod(nameof(OfType), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo CastOf = typeof(TypeBuiltins).GetMethod(nameof(Cast), BindingFlags.NonPublic | BindingFlags.Static)!;

    // Interpreted types (a shared stand-in cannot tell them apart), and host types the stand-ins all pass.
    private static bool NeedsInterpretedTest(CorrinType t)
    {
        if (t.IsInterpreted) return !t.IsEnum && !(t.HostRepresentation != typeof(CorrinObject) && t.HostRepresentation.IsSealed);
        var h = t.HostRepresentation;
        return h != typeof(object) && (h == typeof(ValueType) || h.IsAssignableFrom(typeof(CorrinObject)) || h.IsInterface && !t.IsHostOnly());
    }

    private static bool Matches(object o, CorrinType t)
    {
        if (o is ICrossBindingAdaptorInstance { ILInstance: { } inner }) o = inner;
        if (o is CorrinObject co) return t.IsAssignableFrom(co.Type) || co.Clr != null && !t.IsInterpreted && t.HostRepresentation.IsInstanceOfType(co.Clr);
        return Values.IsInstance(o, t);
    }

    // An interpreted instance that passed the interpreted test but not the host one: where the target is a host
    // interface, what host code sees for it there (its adaptor or proxy). Interpreted structs are instances of
    // host classes, never of ValueType: for that one target the element is passed on as it is, which is how
    // interpreted code holds such values in ValueType locations too.
    private static T As<T>(object o)
    {
        if (o is T typed) return typed;
        if (typeof(T) == typeof(ValueType)) return Unsafe.As<object, T>(ref o);
        return (T)Values.HostView(o, typeof(T))!;
    }

    private static IEnumerable<T> OfType<T>(IEnumerable source, CorrinType t)
    {
        foreach (var o in source)
            if (o != null && Matches(o, t)) yield return As<T>(o);
    }

    private static IEnumerable<T> Cast<T>(IEnumerable source, CorrinType t)
    {
        foreach (var o in source)
        {
            if (o == null) { yield return (T)o!; continue; }
            if (!Matches(o, t)) throw new InvalidCastException($"Unable to cast object of type '{Values.TypeName(o)}' to type '{t.FullName}'.");
            yield return As<T>(o);
        }
    }

    /// <summary>
    /// An interpreted type by name, as Type.GetType finds the calling assembly's own types: "Ns.Name",
    /// "Outer+Inner", with an array suffix, optionally qualified by an interpreted assembly's name.
    /// </summary>
    private static Type? Named(Domain domain, string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('[') && !name.EndsWith("[]", StringComparison.Ordinal)) return null;
        int comma = name.IndexOf(',');
        if (comma >= 0)
        {
            var assembly = new System.Reflection.AssemblyName(name[(comma + 1)..].Trim()).Name;
            if (assembly == null || !domain.Types.IsInterpretedAssembly(assembly)) return null;
            name = name[..comma].Trim();
        }
        int rank = 0;
        while (name.EndsWith("[]", StringComparison.Ordinal)) { name = name[..^2]; rank++; }
        var t = domain.GetType(name);
        if (t == null) return null;
        for (int i = 0; i < rank; i++) t = domain.Types.Array(t, 1);
        return t.ReflectionType;
    }

    // Array.CreateInstance(elementType, lengths...) of a program type, in any of its shapes
    private static void CreateArray(ref RedirectionCall c, MethodInfo host)
    {
        var args = new object?[c.ArgumentCount];
        for (int i = 0; i < args.Length; i++) args[i] = c.GetObject(i);
        if (args[0] is not CorrinReflectionType rt) { c.Return(host.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null)); return; }
        int[] lengths = args[1] switch
        {
            int[] ints => ints,
            long[] longs => longs.Select(l => checked((int)l)).ToArray(),
            null => throw new ArgumentNullException("lengths"),
            _ => args.Skip(1).Select(a => (int)a!).ToArray(),
        };
        var lowerBounds = args.Length == 3 ? args[2] as int[] : null;
        if (lengths.Length == 0) throw new ArgumentException("Must provide at least one rank.", "lengths");
        foreach (var n in lengths) if (n < 0) throw new ArgumentOutOfRangeException("length", "Non-negative number required.");
        c.Entry(0).O = lengths.Length == 1 && (lowerBounds == null || lowerBounds[0] == 0) && host.GetParameters().Length <= 2
            ? Arrays.New(rt.CorrinType, lengths[0]) : Arrays.NewMultiDim(rt.CorrinType, lengths, lowerBounds);
        c.Entry(0).L = 0;
    }

    private static void FromHandle(ref RedirectionCall c, MethodInfo lookup)
    {
        if (c.Entry(0).O is MemberInfo interpreted) { c.Return(interpreted); return; }
        var args = new object?[c.ArgumentCount];
        for (int i = 0; i < args.Length; i++) args[i] = c.GetObject(i);
        c.Return(lookup.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null));
    }

    // The assembly of the interpreted frame `up` calls out from the one making the call (host frames in between
    // are not seen: the outermost interpreted frame answers when there are fewer).
    private static Assembly CallerAssembly(ref RedirectionCall c, int up)
    {
        var ctx = c.Thread;
        int depth = Math.Max(1, ctx.Depth - up);
        var m = ctx.Frames[depth].Code?.Method ?? ctx.Frames[ctx.Depth].Code!.Method;
        return c.Domain.Types.AssemblyOf(m.DeclaringType.Definition!.Module);
    }

    private static bool Same(Type? a, Type? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        if (a is CorrinReflectionType ra) return ra.Equals(b);
        if (b is CorrinReflectionType rb) return rb.Equals(a);
        return a == b;
    }
}
