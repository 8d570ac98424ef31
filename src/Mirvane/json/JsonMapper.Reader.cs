/*
 * Turns a parsed JSON element into an object of a requested type, walking the JSON and the type
 * together. Read is the hub: it tries the registered importers, then picks a reader by target type
 * and JSON kind, and the array, list, dictionary and object readers call it again for each child.
 * The path (such as $.items[2]) and the depth travel down as arguments, so an error can name the
 * spot where the data did not fit. Interpreted types are followed through their reflection types,
 * while host containers are created from UnderlyingSystemType.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Corrin.Interop;
using Corrin.Runtime;

namespace Mirvane.Json;

public static partial class JsonMapper
{
    private static object? Read(JsonElement json, Type type, string path, int depth)
    {
        // The root is depth 0, so a value at depth 64 is still read and one at 65 is refused.
        if (depth > MaxDepth) throw new JsonMapperException($"{path}: nests deeper than {MaxDepth} levels");
        // Importers are matched against the type as declared, before Nullable is unwrapped: one
        // registered for int is not consulted for an int? target.
        if (Import(json, type, out var imported)) return imported;
        // Null comes back for value types too. Reflection setters and Array.SetValue turn it into
        // the default, so a null for an int field stores 0.
        if (json.ValueKind == JsonValueKind.Null) return null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null) type = nullable;
        if (type == typeof(object)) return Natural(json, path, depth);
        if (type == typeof(string)) return json.ValueKind == JsonValueKind.String ? json.GetString() : Mismatch(json, type, path);
        // Char and bool count as primitives, so they must be handled before the IsPrimitive test
        // below, which would send them to ReadNumber.
        if (type == typeof(char))
            return json.ValueKind == JsonValueKind.String && json.GetString() is { Length: 1 } one ? one[0] : Mismatch(json, type, path);
        if (type == typeof(bool)) return json.ValueKind is JsonValueKind.True or JsonValueKind.False ? json.GetBoolean() : Mismatch(json, type, path);
        if (type.IsEnum) return ReadEnum(json, type, path);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(json, type, path);
        // Arrays also implement IList but cannot be created without a length, so they have to
        // branch off before the list test.
        if (type.IsArray) return ReadArray(json, type, path, depth);
        if (json.ValueKind == JsonValueKind.Array && Implements(type, typeof(IList))) return ReadList(json, type, path, depth);
        if (json.ValueKind == JsonValueKind.Object && Implements(type, typeof(IDictionary))) return ReadDictionary(json, type, path, depth);
        if (json.ValueKind == JsonValueKind.Object) return ReadObject(json, type, path, depth);
        return Mismatch(json, type, path);
    }

    // Registered importers first: by the JSON value's kind (a number tries long, then double) and the exact target.
    private static bool Import(JsonElement json, Type type, out object? value)
    {
        value = null;
        Func<object, object?>? importer;
        switch (json.ValueKind)
        {
            case JsonValueKind.String when Importers.TryGetValue((typeof(string), type), out importer): value = importer(json.GetString()!); return true;
            case JsonValueKind.True or JsonValueKind.False when Importers.TryGetValue((typeof(bool), type), out importer): value = importer(json.GetBoolean()); return true;
            // This case fails both for a number that is no long and when no long importer exists,
            // so 5 as well as 5.5 can still reach a double importer below.
            case JsonValueKind.Number when json.TryGetInt64(out long l) && Importers.TryGetValue((typeof(long), type), out importer): value = importer(l); return true;
            case JsonValueKind.Number when Importers.TryGetValue((typeof(double), type), out importer): value = importer(json.GetDouble()); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Never returns. The object? result type only lets callers use it as a branch of a conditional
    /// or in a return.
    /// </summary>
    private static object? Mismatch(JsonElement json, Type type, string path) =>
        throw new JsonMapperException($"{path}: a JSON {json.ValueKind.ToString().ToLowerInvariant()} cannot be read as {type.FullName}");

    /// <summary>
    /// Tests the same UnderlyingSystemType that ReadList and ReadDictionary instantiate, so a type
    /// that passes can be cast to the contract once created.
    /// </summary>
    private static bool Implements(Type type, Type contract) => contract.IsAssignableFrom(type.UnderlyingSystemType);

    /// <summary>
    /// Accepts JSON numbers only; the string "5" is a mismatch. Failed conversions are rethrown
    /// with the path and raw text: 1.5 for an int fails in GetInt64, 300 for a byte overflows in
    /// ChangeType, and a primitive without a conversion, such as nint, gives InvalidCastException.
    /// </summary>
    private static object ReadNumber(JsonElement json, Type type, string path)
    {
        if (json.ValueKind != JsonValueKind.Number) return Mismatch(json, type, path)!;
        try
        {
            if (type == typeof(float)) return (float)json.GetDouble();
            if (type == typeof(double)) return json.GetDouble();
            if (type == typeof(decimal)) return json.GetDecimal();
            // Handled apart because values above long.MaxValue would fail the GetInt64 used for
            // the other integral types.
            if (type == typeof(ulong)) return json.GetUInt64();
            // integral targets: exact integers only, range-checked
            return Convert.ChangeType(json.GetInt64(), type, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            throw new JsonMapperException($"{path}: {json.GetRawText()} does not fit {type.FullName}", e);
        }
    }

    /// <summary>
    /// Host enums take a case-sensitive name or a number; interpreted enums take a number only, and
    /// a string ends as a mismatch in ReadNumber. The number must fit the underlying type but need
    /// not be a defined member. An interpreted enum is returned as its plain underlying number.
    /// </summary>
    private static object ReadEnum(JsonElement json, Type type, string path)
    {
        var underlying = Enum.GetUnderlyingType(type);
        if (json.ValueKind == JsonValueKind.String && type is not CorrinReflectionType)
        {
            if (Enum.TryParse(type, json.GetString(), ignoreCase: false, out var named)) return named!;
            throw new JsonMapperException($"{path}: \"{json.GetString()}\" is no {type.FullName}");
        }
        var number = ReadNumber(json, underlying, path);
        return type is CorrinReflectionType ? number : Enum.ToObject(type, number);
    }

    private static Array ReadArray(JsonElement json, Type type, string path, int depth)
    {
        if (json.ValueKind != JsonValueKind.Array) return (Array)Mismatch(json, type, path)!;
        var element = type.GetElementType()!;
        // The array is created from the underlying system type, while Read below gets the element
        // type itself, so interpreted elements are still read as their own type.
        var array = Array.CreateInstance(element.UnderlyingSystemType, json.GetArrayLength());
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            array.SetValue(Read(item, element, $"{path}[{i}]", depth + 1), i);
            i++;
        }
        return array;
    }

    private static object ReadList(JsonElement json, Type type, string path, int depth)
    {
        var list = (IList)Activator.CreateInstance(type.UnderlyingSystemType)!;
        // A list type that is not generic has its items read as object, which means through
        // Natural.
        var element = type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
        int i = 0;
        foreach (var item in json.EnumerateArray()) list.Add(Read(item, element, $"{path}[{i++}]", depth + 1));
        return list;
    }

    private static object ReadDictionary(JsonElement json, Type type, string path, int depth)
    {
        var dictionary = (IDictionary)Activator.CreateInstance(type.UnderlyingSystemType)!;
        var arguments = type.IsGenericType ? type.GetGenericArguments() : [typeof(string), typeof(object)];
        foreach (var property in json.EnumerateObject())
        {
            // JSON names are text, so other key types are converted with the invariant culture:
            // "7" becomes 7 for an int key. The indexer, unlike Add, lets a repeated name
            // overwrite the earlier entry.
            var key = arguments[0] == typeof(string) ? property.Name : Convert.ChangeType(property.Name, arguments[0], CultureInfo.InvariantCulture);
            dictionary[key] = Read(property.Value, arguments[1], $"{path}.{property.Name}", depth + 1);
        }
        return dictionary;
    }

    /// <summary>
    /// Fills a new instance from the JSON properties, matching names case-sensitively against the
    /// settable members. Members absent from the JSON keep what construction gave them, and a
    /// repeated property is set again, so the last one wins.
    /// </summary>
    private static object ReadObject(JsonElement json, Type type, string path, int depth)
    {
        // Must stay typed as object: a struct is boxed here, and the setters change that one box,
        // which is then returned.
        var target = NewObject(type, path);
        var members = Members(type).Where(m => m.CanSet).ToDictionary(m => m.Name, StringComparer.Ordinal);
        foreach (var property in json.EnumerateObject())
        {
            // members the type does not have are skipped, as a newer writer may add some
            if (!members.TryGetValue(property.Name, out var member)) continue;
            member.Set(target, Read(property.Value, member.Type, $"{path}.{property.Name}", depth + 1));
        }
        return target;
    }

    /// <summary>
    /// Creates the empty instance that ReadObject fills. A host type may have a non-public
    /// parameterless constructor; with none, the error names the path.
    /// </summary>
    private static object NewObject(Type type, string path)
    {
        if (type.GetInterpretedType() is { IsHost: false } hot)
        {
            var domain = hot.Domain;
            // Interpreted structs, and classes without a parameterless constructor, are created
            // uninitialized, so no constructor runs for them. Classes are then handed out as their
            // CLRInstance, structs as the instance itself.
            var instance = hot.IsValueType || hot.GetConstructor(0) == null ? domain.CreateUninitialized(hot) : domain.CreateInstance(hot);
            return hot.IsValueType ? instance : instance.CLRInstance;
        }
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException e)
        {
            throw new JsonMapperException($"{path}: {type.FullName} has no parameterless constructor", e);
        }
    }

    // JSON read as object: strings, numbers (long when integral, else double), bools, lists and dictionaries.
    private static object? Natural(JsonElement json, string path, int depth) => json.ValueKind switch
    {
        JsonValueKind.String => json.GetString(),
        JsonValueKind.Number => json.TryGetInt64(out long l) ? l : json.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Array => json.EnumerateArray().Select((e, i) => Natural(e, $"{path}[{i}]", depth + 1)).ToList(),
        JsonValueKind.Object => json.EnumerateObject().ToDictionary(p => p.Name, p => Natural(p.Value, $"{path}.{p.Name}", depth + 1)),
        _ => null,
    };
}
