using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// Host methods answering a reference into a host collection (<c>CollectionsMarshal.GetValueRefOrNullRef</c>,
/// <c>GetValueRefOrAddDefault</c>), and the null-reference tests over references. A host reference cannot be
/// kept in an interpreter slot, so the answer is a location that reads and writes the dictionary's value for
/// the key; an interpreted struct value is its own location (its block, changed in place).
/// </summary>
internal static class RefBuiltins
{
    public static void Register(InteropRegistry r)
    {
        foreach (var m in typeof(CollectionsMarshal).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            var ps = m.GetParameters();
            if (!m.IsGenericMethodDefinition || m.GetGenericArguments().Length != 2 || ps.Length == 0
                || !ps[0].ParameterType.IsGenericType || ps[0].ParameterType.GetGenericTypeDefinition() != typeof(Dictionary<,>)) continue;
            if (m.Name == nameof(CollectionsMarshal.GetValueRefOrNullRef))
                r.AddRedirection(m, (ref RedirectionCall c) => ValueRef(ref c, add: false));
            else if (m.Name == nameof(CollectionsMarshal.GetValueRefOrAddDefault))
                r.AddRedirection(m, (ref RedirectionCall c) => ValueRef(ref c, add: true));
        }
        foreach (var m in typeof(Unsafe).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (m.Name == nameof(Unsafe.IsNullRef))
                r.AddRedirection(m, (ref RedirectionCall c) => c.ReturnBool(c.Entry(0).O == null));
            else if (m.Name == nameof(Unsafe.NullRef))
                r.AddRedirection(m, (ref RedirectionCall c) => { c.Entry(0).O = null; c.Entry(0).L = 0; });
            else if (m.Name == nameof(Unsafe.SizeOf)) // a program struct's native size, not its host class's reference
                r.AddRedirection(m, (ref RedirectionCall c) => c.ReturnInt(Corrin.Types.NativeSize.Of(c.GenericArguments[0])));
        }
        // Marshal.SizeOf of a program struct of numbers: its native size (the host class standing for it has none)
        foreach (var m in typeof(Marshal).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (m.Name != nameof(Marshal.SizeOf) || m.GetParameters() is not ([] or [{ ParameterType.IsGenericParameter: false }])) continue;
            var host = m;
            r.AddRedirection(m, (ref RedirectionCall c) =>
            {
                var t = m.IsGenericMethod ? c.GenericArguments[0] : (c.GetObject(0) as CorrinReflectionType)?.CorrinType;
                if (t is { IsInterpreted: true, IsValueType: true } && Corrin.Types.NativeSize.IsBlittable(t)) { c.ReturnInt(Corrin.Types.NativeSize.Of(t)); return; }
                var args = new object?[c.ArgumentCount];
                for (int i = 0; i < args.Length; i++) args[i] = c.GetObject(i);
                c.ReturnInt((int)host.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null)!);
            });
        }
    }

    private static void ValueRef(ref RedirectionCall c, bool add)
    {
        var dictionary = (IDictionary?)c.GetObject(0) ?? throw new ArgumentNullException("dictionary");
        var key = c.GetObject(1);
        var valueType = c.GenericArguments[1];
        bool exists = dictionary.Contains(key!);
        if (add)
        {
            if (!exists)
            {
                Slot d = default;
                Values.InitDefault(ref d, valueType);
                dictionary[key!] = Values.ToHost(ref d, valueType);
            }
            c.SetArgument(2, exists);
        }
        ref Slot result = ref c.Entry(0);
        result.L = 0;
        if (!exists && !add) { result.O = null; return; }
        // an interpreted struct is changed in its own block; anything else through the dictionary's indexer
        result.O = valueType.Kind == ValueKind.Value ? dictionary[key!] as CorrinObject : new DictionaryValueRef(dictionary, key!);
    }

    /// <summary>The value a dictionary holds for one key, as a location.</summary>
    private sealed class DictionaryValueRef(IDictionary dictionary, object key) : HostLocation
    {
        public override object? Get() => dictionary[key];
        public override void Set(object? value) => dictionary[key] = value;
    }
}
