/*
 * Walks an object graph and emits it through a Utf8JsonWriter. Write settles null, registered
 * exporters, scalars, dictionaries and sequences in that order, and treats what is left as an
 * object whose members it writes recursively. Members decides which fields and properties count as
 * data; the reader uses the same list narrowed by CanSet, so a change there affects both
 * directions.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using Corrin.Interop;
using Corrin.Runtime;

namespace Mirvane.Json;

public static partial class JsonMapper
{
    private static void Write(Utf8JsonWriter writer, object? value, int depth)
    {
        // Cycles are not tracked, only stopped by this limit; an object referenced twice without a
        // cycle is simply written twice.
        if (depth > MaxDepth) throw new JsonMapperException($"the object nests deeper than {MaxDepth} levels (a cycle of references?)");
        // what host code sees of an interpreted instance (its adaptor) is written as the instance
        if (value is ICrossBindingAdaptorInstance { ILInstance: { } adapted }) value = adapted;
        switch (value)
        {
            case null: writer.WriteNullValue(); return;
            // The lookup uses the exact runtime type, so an exporter for a base class does not
            // serve derived ones. It comes before the built-in cases so that it can override even
            // string or a list type.
            case var v when Exporters.TryGetValue(v.GetType(), out var exporter): exporter(v, writer); return;
            case string s: writer.WriteStringValue(s); return;
            case char c: writer.WriteStringValue(c.ToString()); return;
            case bool b: writer.WriteBooleanValue(b); return;
            case Enum e: writer.WriteNumberValue(Convert.ToInt64(e)); return;
            case float f: writer.WriteNumberValue(f); return;
            case double d: writer.WriteNumberValue(d); return;
            case decimal m: writer.WriteNumberValue(m); return;
            // Kept out of the Convert.ToInt64 case below, which would overflow above
            // long.MaxValue.
            case ulong u: writer.WriteNumberValue(u); return;
            case sbyte or byte or short or ushort or int or uint or long: writer.WriteNumberValue(Convert.ToInt64(value)); return;
            // An interpreted enum is no System.Enum, so its number is read from the value__ field
            // by reflection, with 0 when nothing is found.
            case CorrinObject { Type.IsEnum: true } hotEnum: writer.WriteNumberValue(Convert.ToInt64(hotEnum.Type.ReflectionType.GetField("value__")?.GetValue(hotEnum) ?? 0)); return;
            // Has to precede IEnumerable: dictionaries are enumerable too and would come out as
            // arrays of entries. String is matched earlier for the same reason.
            case IDictionary dictionary:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in dictionary)
                {
                    writer.WritePropertyName(Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture) ?? "");
                    Write(writer, entry.Value, depth + 1);
                }
                writer.WriteEndObject();
                return;
            case IEnumerable sequence:
                writer.WriteStartArray();
                foreach (var item in sequence) Write(writer, item, depth + 1);
                writer.WriteEndArray();
                return;
        }
        // For an interpreted instance GetType() would describe the runtime's wrapper class, so its
        // members are taken from the reflection type.
        var type = value is CorrinObject co ? co.Type.ReflectionType : value.GetType();
        writer.WriteStartObject();
        foreach (var member in Members(type))
        {
            writer.WritePropertyName(member.Name);
            Write(writer, member.Get(value), depth + 1);
        }
        writer.WriteEndObject();
    }

    /// <summary>A public instance field, or a public property with a getter and without index parameters.</summary>
    private readonly record struct Member(string Name, Type Type, FieldInfo? Field, PropertyInfo? Property)
    {
        public object? Get(object target) => Field != null ? Field.GetValue(target) : Property!.GetValue(target);

        /// <summary>
        /// Readonly fields and properties without a public setter are therefore written but skipped
        /// on reading.
        /// </summary>
        public bool CanSet => Field is { IsInitOnly: false, IsLiteral: false } || Property?.CanWrite == true && Property.GetSetMethod() != null;

        public void Set(object target, object? value)
        {
            if (Field != null) Field.SetValue(target, value);
            else Property!.SetValue(target, value);
        }
    }

    private static bool IsDelegate(Type type) => typeof(Delegate).IsAssignableFrom(type.UnderlyingSystemType);

    /// <summary>
    /// Yields fields before properties, which is also their order in the output. Fields marked
    /// NonSerialized and properties without a public getter are left out.
    /// </summary>
    private static IEnumerable<Member> Members(Type type)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        // callbacks are behaviour, not data: delegate-typed members are left out
        foreach (var f in type.GetFields(flags))
            if (!f.IsStatic && !f.IsDefined(typeof(NonSerializedAttribute), false) && !IsDelegate(f.FieldType)) yield return new Member(f.Name, f.FieldType, f, null);
        foreach (var p in type.GetProperties(flags))
            if (p.CanRead && p.GetGetMethod() != null && p.GetIndexParameters().Length == 0 && !IsDelegate(p.PropertyType)) yield return new Member(p.Name, p.PropertyType, null, p);
    }
}
