using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

// The [Serializable]/[NonSerialized] metadata flags mark authored records and excluded fields here;
// they are read as plain metadata, not for formatter-based serialization.
#pragma warning disable SYSLIB0050

namespace Hearth.Core;

/// <summary>
/// Which fields make up a component's authored state: instance fields that are public (and not
/// read-only or [NonSerialized]) or marked <see cref="SerializeFieldAttribute"/>, declared below
/// the engine's own base classes, whose type can be stored: primitives, strings, enums, the
/// engine's value types, engine-object references, arrays and lists of those, and [Serializable]
/// records of such fields. Scene files and cloning both use this one list.
/// </summary>
internal static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_recordCache = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The authored fields of <paramref name="type"/>, base classes' fields first.</summary>
    internal static FieldInfo[] For(Type type) => s_cache.GetOrAdd(type, static t => AuthoredFields(t, IsEngineBase));

    // The authored fields declared by t and its bases below the first base that isBase picks, base classes' first.
    private static FieldInfo[] AuthoredFields(Type t, Func<Type, bool> isBase)
    {
        var chain = new List<Type>();
        for (var c = t; c != null && c != typeof(object) && !isBase(c); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var c in chain)
            foreach (var f in c.GetFields(Flags))
                if (IsAuthored(f)) fields.Add(f);
        return fields.ToArray();
    }

    private static bool IsEngineBase(Type t) =>
        t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(Transform) || t == typeof(RectTransform);

    private static bool IsAuthored(FieldInfo f)
    {
        if (f.IsStatic || f.IsLiteral) return false;
        if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) return false;
        bool marked = f.IsDefined(typeof(SerializeFieldAttribute));
        if (!marked && (!f.IsPublic || f.IsInitOnly || (f.Attributes & FieldAttributes.NotSerialized) != 0)) return false;
        return IsStorable(f.FieldType, 0);
    }

    /// <summary>True for the kinds of values the engine can store and copy.</summary>
    internal static bool IsStorable(Type type, int depth)
    {
        if (depth > 8) return false;
        if (type.IsPrimitive || type == typeof(string) || type.IsEnum || type == typeof(decimal)) return true;
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Quaternion) || type == typeof(Color) || type == typeof(Rect)) return true;
        if (typeof(EngineObject).IsAssignableFrom(type)) return true;
        if (type.IsArray) return type.GetArrayRank() == 1 && !type.GetElementType()!.IsArray && IsStorable(type.GetElementType()!, depth + 1);
        if (ListElementType(type) is { } element)
            return !IsList(element) && !element.IsArray && IsStorable(element, depth + 1);
        return IsRecord(type);
    }

    /// <summary>A [Serializable] class or struct of the user's own (not a collection, delegate or pointer).</summary>
    internal static bool IsRecord(Type type) =>
        (type.Attributes & TypeAttributes.Serializable) != 0 && !type.IsAbstract && !type.IsGenericTypeDefinition && !type.IsPointer
        && !typeof(Delegate).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
        && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    internal static bool IsList(Type type) => ListElementType(type) != null;

    /// <summary>
    /// The element type of a <c>List&lt;T&gt;</c>, or of a concrete class deriving from one with a parameterless
    /// constructor (a named list type such as a field list of a record); null for anything else.
    /// </summary>
    internal static Type? ListElementType(Type type)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        if (type.IsAbstract || type.IsValueType || type.GetConstructor(Type.EmptyTypes) == null) return null;
        for (var b = type.BaseType; b != null && b != typeof(object); b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(List<>)) return b.GetGenericArguments()[0];
        return null;
    }

    /// <summary>The authored fields of a record type (public or marked, storable).</summary>
    internal static FieldInfo[] RecordFields(Type type) =>
        s_recordCache.GetOrAdd(type, static t => AuthoredFields(t, static c => c == typeof(ValueType)));
}
