/*
 * Builds scene objects, transforms and components from the root element of a parsed scene file.
 * Read sends each root through BuildObject, which recurses into children and hands components to
 * BuildComponent; both note ids in _byId and park component fields in _pendingFields. Once the
 * whole tree stands, FillFields matches each JSON property to a reflected field and ReadValue
 * converts it, recursing for lists and records and looking up ids through ReadReference. Malformed
 * content throws with its JSON path, whereas unknown component types, unknown fields and
 * unresolved assets log a warning and are passed over. State is not reset between calls, so use
 * one instance per file and call DiscardBuilt if Read throws.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Hearth.Core;

namespace Hearth.Scenes;

/// <summary>
/// One read of a scene file. The first pass builds every object and component and records the
/// local ids; the second fills the fields, so references may point forwards in the file.
/// </summary>
internal sealed class SceneReader
{
    /// <summary>
    /// May be null; asset references then end in a warning and an empty field.
    /// </summary>
    private readonly Func<string, EngineObject?>? _assetResolver;
    /// <summary>
    /// Objects, transforms and components share this one id space, so an id must be unique across
    /// all three kinds.
    /// </summary>
    private readonly Dictionary<long, EngineObject> _byId = new();
    /// <summary>
    /// The JsonElements are views into the caller's JsonDocument, which must stay undisposed until
    /// Read has worked through this list.
    /// </summary>
    private readonly List<(Component Component, JsonElement Fields, string Where)> _pendingFields = new();
    /// <summary>
    /// Holds parentless objects; descendants are reached through their transforms.
    /// </summary>
    private readonly List<SceneObject> _roots = new();

    internal SceneReader(Func<string, EngineObject?>? assetResolver) => _assetResolver = assetResolver;

    /// <summary>
    /// Returns the reader's own list, in file order. On a throw the partly built objects stay in
    /// _roots, where DiscardBuilt finds them.
    /// </summary>
    internal IReadOnlyList<SceneObject> Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Error("", "the file must hold a JSON object");
        // The number is optional, and a file without it is read as is. With FormatVersion 1, a 1
        // passes, 0 and 1.5 fail the first check, and 2 fails the second as too new.
        if (root.TryGetProperty("format", out var format))
        {
            if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int v) || v < 1)
                throw Error("format", "must be a positive whole number");
            if (v > SceneSerializer.FormatVersion)
                throw Error("format", $"version {v} is newer than this engine reads ({SceneSerializer.FormatVersion})");
        }
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw Error("objects", "a list of root objects is required");

        int i = 0;
        foreach (var element in objects.EnumerateArray())
        {
            BuildObject(element, null, $"objects[{i}]");
            i++;
        }
        // Must follow the whole object loop: a field of objects[0] may name an id that is
        // registered while objects[3] is built. Filling adds nothing to the list, so enumerating
        // it here is sound.
        foreach (var (component, fields, where) in _pendingFields) FillFields(component, fields, where);
        return _roots;
    }

    /// <summary>
    /// Reaches everything linked so far, because objects and components are attached to their
    /// parent or owner before their remaining properties are read.
    /// </summary>
    internal void DiscardBuilt()
    {
        foreach (var r in _roots) SceneSerializer.Discard(r);
    }

    // ---- structure ---------------------------------------------------------------------------

    private SceneObject BuildObject(JsonElement e, SceneObject? parent, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(where, "a scene object must be a JSON object");
        // A missing name becomes "Object"; an empty string is kept as given.
        string name = OptionalString(e, "name", where) ?? "Object";
        // Found out before construction because the constructor takes hasRect, and the cast to
        // RectTransform further down relies on it.
        bool hasRect = e.TryGetProperty("rectTransform", out var rectElement);
        bool hasPlain = e.TryGetProperty("transform", out var transformElement);
        // Presence counts, not content: a "transform" of null beside a "rectTransform" is still
        // refused.
        if (hasRect && hasPlain) throw Error(where, "give either \"transform\" or \"rectTransform\", not both");

        var obj = new SceneObject(name, null, hasRect);
        if (parent != null)
        {
            // Both ends of the link are set by hand and must stay in step. Linking before anything
            // else is read lets a later failure in this object be discarded from its root.
            obj.transform._parent = parent.transform;
            parent.transform._children.Add(obj.transform);
        }
        else
        {
            _roots.Add(obj); // in file order; also lets a failure part-way discard what was built
        }

        // When absent, the value set by construction stays. Numbers and strings such as 1 or
        // "true" are refused.
        if (e.TryGetProperty("active", out var active))
        {
            if (active.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(where + ".active", "must be true or false");
            obj._activeSelf = active.GetBoolean();
        }
        Register(e, obj, where);
        if (hasRect) ReadRectTransform(rectElement, (RectTransform)obj.transform, where + ".rectTransform");
        else if (hasPlain) ReadTransform(transformElement, obj.transform, where + ".transform");

        if (e.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw Error(where + ".components", "must be a list");
            int i = 0;
            // Components are attached in file order, before any child is built. The path grows
            // with the nesting, for example objects[0].children[2].components[1], and ends up in
            // error messages.
            foreach (var c in components.EnumerateArray()) BuildComponent(c, obj, $"{where}.components[{i++}]");
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Error(where + ".children", "must be a list");
            int i = 0;
            // Recursion has no depth check of its own; the parser's MaxDepth of 256 in
            // SceneSerializer bounds it, and each generation uses two JSON levels, the list and
            // the object.
            foreach (var c in children.EnumerateArray()) BuildObject(c, obj, $"{where}.children[{i++}]");
        }
        return obj;
    }

    private void BuildComponent(JsonElement e, SceneObject owner, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(where, "a component must be a JSON object");
        // A missing type is an error, while a type that is named but cannot be resolved is skipped
        // below.
        var typeName = OptionalString(e, "type", where) ?? throw Error(where + ".type", "the component type is required");
        var type = ComponentTypeResolver.Resolve(typeName);
        if (type == null)
        {
            // Like a missing script: the rest of the scene still loads.
            Logging.Debug.LogWarning($"Scene component type '{typeName}' at {where} was not found; the component is left out.");
            // Leaves before Register, so the component's id stays unknown and a "ref" to it
            // elsewhere in the file throws in ReadReference.
            return;
        }
        // The object already has its transform from construction, so a second one must not come in
        // through the component list.
        if (typeof(Transform).IsAssignableFrom(type)) throw Error(where, "transforms are written in \"transform\"/\"rectTransform\", not as components");
        Component component;
        // Failures in creating the component are rethrown as a format error carrying the JSON
        // path; a SceneFormatException passes through unchanged.
        try { component = ComponentFactory.Create(type, owner); }
        catch (Exception failure) when (failure is not SceneFormatException)
        {
            throw Error(where, $"the component '{type.FullName}' could not be created: {failure.Message}");
        }
        // Attached before the rest is read, so that discarding the owner also covers this
        // component if a later check throws.
        owner._components.Add(component);
        Register(e, component, where);
        if (e.TryGetProperty("enabled", out var enabled))
        {
            if (enabled.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(where + ".enabled", "must be true or false");
            // The flag is checked for every component but applied just to a Behaviour; on others
            // it has no effect.
            if (component is Behaviour b) b._enabled = enabled.GetBoolean();
        }
        if (e.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object) throw Error(where + ".fields", "must be a JSON object");
            // The shape is checked now, but the values wait, since they may refer to ids not yet
            // registered.
            _pendingFields.Add((component, fields, where + ".fields"));
        }
    }

    /// <summary>
    /// Ids are optional, and something without one simply cannot be the target of a "ref". Zero and
    /// negative numbers are accepted.
    /// </summary>
    private void Register(JsonElement e, EngineObject obj, string where)
    {
        if (!e.TryGetProperty("id", out var id)) return;
        if (id.ValueKind != JsonValueKind.Number || !id.TryGetInt64(out long value)) throw Error(where + ".id", "must be a whole number");
        // The first holder keeps the id and the second throws: an object with id 7 whose transform
        // also says 7 is refused.
        if (!_byId.TryAdd(value, obj)) throw Error(where + ".id", $"id {value} is used twice");
    }

    /// <summary>
    /// Runs in the first pass, which works because vectors and rotations need no ids. Absent
    /// properties keep their current values, and a JSON null throws in ReadValue, which is why the
    /// unboxing casts never meet null.
    /// </summary>
    private void ReadTransform(JsonElement e, Transform t, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(where, "must be a JSON object");
        Register(e, t, where);
        if (e.TryGetProperty("position", out var p)) t.localPosition = (Vector3)ReadValue(p, typeof(Vector3), where + ".position", 0)!;
        if (e.TryGetProperty("rotation", out var r)) t.localRotation = (Quaternion)ReadValue(r, typeof(Quaternion), where + ".rotation", 0)!;
        if (e.TryGetProperty("scale", out var s)) t.localScale = (Vector3)ReadValue(s, typeof(Vector3), where + ".scale", 0)!;
    }

    private void ReadRectTransform(JsonElement e, RectTransform t, string where)
    {
        // Goes first because it also proves that e is an object; TryGetProperty below would throw
        // InvalidOperationException on anything else.
        ReadTransform(e, t, where);
        if (e.TryGetProperty("anchorMin", out var v)) t.anchorMin = (Vector2)ReadValue(v, typeof(Vector2), where + ".anchorMin", 0)!;
        if (e.TryGetProperty("anchorMax", out v)) t.anchorMax = (Vector2)ReadValue(v, typeof(Vector2), where + ".anchorMax", 0)!;
        if (e.TryGetProperty("pivot", out v)) t.pivot = (Vector2)ReadValue(v, typeof(Vector2), where + ".pivot", 0)!;
        if (e.TryGetProperty("anchoredPosition", out v)) t.anchoredPosition = (Vector2)ReadValue(v, typeof(Vector2), where + ".anchoredPosition", 0)!;
        if (e.TryGetProperty("sizeDelta", out v)) t.sizeDelta = (Vector2)ReadValue(v, typeof(Vector2), where + ".sizeDelta", 0)!;
    }

    // ---- field values ------------------------------------------------------------------------

    private void FillFields(object target, JsonElement fields, string where)
    {
        // Names match by exact case, so "Speed" does not fill a field called speed.
        var known = (target is Component ? SerializedFields.For(target.GetType()) : SerializedFields.RecordFields(target.GetType()))
            .ToDictionary(f => f.Name, StringComparer.Ordinal);
        foreach (var property in fields.EnumerateObject())
        {
            // The value of an unknown field is skipped unread, so even a malformed one there does
            // not stop the load.
            if (!known.TryGetValue(property.Name, out var field))
            {
                Logging.Debug.LogWarning($"Scene field '{property.Name}' at {where} is not an authored field of '{target.GetType().FullName}'; it is ignored.");
                continue;
            }
            // A property written twice is set twice, and the later value stays. Fields the file
            // does not mention keep what the constructor gave them.
            field.SetValue(target, ReadValue(property.Value, field.FieldType, $"{where}.{property.Name}", 0));
        }
    }

    /// <summary>
    /// Returns a boxed value ready for SetValue, or null. The checks run from specific types to
    /// general ones, and the first match decides.
    /// </summary>
    private object? ReadValue(JsonElement e, Type type, string where, int depth)
    {
        if (depth > 32) throw Error(where, "values nest too deeply");
        var nullable = Nullable.GetUnderlyingType(type);
        // Handled ahead of the type checks, so null empties a string, list, record, reference or
        // int? field, while a plain int throws.
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && nullable == null) throw Error(where, $"null is not a value of {type.Name}");
            return null;
        }
        // Reading as the underlying type is enough, because a boxed int can be stored in an int?
        // field.
        if (nullable != null) type = nullable;

        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Error(where, "must be a string");
        if (type == typeof(bool)) return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Error(where, "must be true or false");
        if (type.IsEnum) return ReadEnum(e, type, where);
        // char and bool count as primitive, so both must be dealt with before the IsPrimitive
        // line. Length is in UTF-16 units: a character needing a surrogate pair has length 2 and
        // is refused.
        if (type == typeof(char))
        {
            var s = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            return s is { Length: 1 } ? s[0] : throw Error(where, "must be a one-character string");
        }
        // decimal is named because IsPrimitive is false for it. Primitives without a numeric case,
        // such as IntPtr, are refused in ReadNumber.
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(e, type, where);
        if (type == typeof(Vector2)) { var f = Floats(e, where, 2, 2); return new Vector2(f[0], f[1]); }
        // The third number is optional: [1, 2] gives (1, 2, 0).
        if (type == typeof(Vector3)) { var f = Floats(e, where, 2, 3); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0f); }
        if (type == typeof(Quaternion))
        {
            // Three numbers are Euler angles in degrees; four are the quaternion itself.
            var f = Floats(e, where, 3, 4);
            return f.Length == 3 ? Quaternion.Euler(f[0], f[1], f[2]) : new Quaternion(f[0], f[1], f[2], f[3]);
        }
        // Alpha defaults to opaque: [1, 0, 0] gives (1, 0, 0, 1).
        if (type == typeof(Color)) { var f = Floats(e, where, 3, 4); return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f); }
        if (type == typeof(Rect)) { var f = Floats(e, where, 4, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(e, type, where);
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            if (e.ValueKind != JsonValueKind.Array) throw Error(where, "must be a list");
            var array = Array.CreateInstance(element, e.GetArrayLength());
            int i = 0;
            foreach (var item in e.EnumerateArray()) { array.SetValue(ReadValue(item, element, $"{where}[{i}]", depth + 1), i); i++; }
            return array;
        }
        if (SerializedFields.ListElementType(type) is { } itemType)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Error(where, "must be a list");
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var item in e.EnumerateArray()) list.Add(ReadValue(item, itemType, $"{where}[{i++}]", depth + 1));
            return list;
        }
        if (SerializedFields.IsRecord(type))
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error(where, $"must be a JSON object of the fields of {type.Name}");
            // Accepts a non-public parameterless constructor. The result is held as object, so if
            // the type is a struct, FillFields writes into this same box and the values are kept.
            var record = Activator.CreateInstance(type, nonPublic: true)!;
            FillFields(record, e, where);
            return record;
        }
        throw Error(where, $"values of type {type.FullName} cannot be stored in scene files");
    }

    private static object ReadEnum(JsonElement e, Type type, string where)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            // Names only (also "A, B" for flags); digits are refused here so that a typo is not read as a number.
            if (text.Length > 0 && !char.IsDigit(text[0]) && text[0] != '-' && Enum.TryParse(type, text, ignoreCase: false, out var value))
                return value!;
            throw Error(where, $"'{text}' is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
        }
        // A whole number is converted without checking that a member has that value; a fraction
        // such as 2.5 falls through to the error.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n)) return Enum.ToObject(type, n);
        throw Error(where, $"must be the name of a {type.Name} value");
    }

    private static object ReadNumber(JsonElement e, Type type, string where)
    {
        // Checked first because the getters throw InvalidOperationException on other kinds, which
        // the catch below does not cover.
        if (e.ValueKind != JsonValueKind.Number) throw Error(where, "must be a number");
        try
        {
            // double and decimal do not convert to each other, so the arms have no common type and
            // each is boxed as its own. Without the decimal arm, double would become the common
            // type and an int field would be handed a boxed double, which SetValue rejects.
            return Type.GetTypeCode(type) switch
            {
                TypeCode.Byte => e.GetByte(),
                TypeCode.SByte => e.GetSByte(),
                TypeCode.Int16 => e.GetInt16(),
                TypeCode.UInt16 => e.GetUInt16(),
                TypeCode.Int32 => e.GetInt32(),
                TypeCode.UInt32 => e.GetUInt32(),
                TypeCode.Int64 => e.GetInt64(),
                TypeCode.UInt64 => e.GetUInt64(),
                TypeCode.Single => CheckFinite(e.GetSingle(), where),
                TypeCode.Double => CheckFinite(e.GetDouble(), where),
                TypeCode.Decimal => e.GetDecimal(),
                _ => throw Error(where, $"values of type {type.Name} cannot be stored in scene files"),
            };
        }
        catch (FormatException)
        {
            // Reached for numbers that do not fit the type, such as 300 for a byte or 1.5 for an
            // int.
            throw Error(where, $"{e.GetRawText()} is not a valid {type.Name}");
        }
    }

    /// <summary>
    /// GetSingle can return infinity for a number too large for float, such as 1e50, instead of
    /// throwing, so the range is checked here.
    /// </summary>
    private static float CheckFinite(float f, string where) => float.IsFinite(f) ? f : throw Error(where, "is out of range");
    private static double CheckFinite(double d, string where) => double.IsFinite(d) ? d : throw Error(where, "is out of range");

    /// <summary>
    /// The result is as long as the list in the file, between min and max, so callers test Length
    /// to see whether an optional number was given.
    /// </summary>
    private static float[] Floats(JsonElement e, string where, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(where, $"must be a list of {min}{(max > min ? "-" + max : "")} numbers");
        int n = e.GetArrayLength();
        if (n < min || n > max) throw Error(where, $"must be a list of {min}{(max > min ? "-" + max : "")} numbers, not {n}");
        var result = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out float f) || !float.IsFinite(f))
                throw Error($"{where}[{i}]", "must be a finite number");
            result[i++] = f;
        }
        return result;
    }

    /// <summary>
    /// Null was already handled by ReadValue. If both keys are present, "ref" wins and "asset" is
    /// not looked at.
    /// </summary>
    private EngineObject? ReadReference(JsonElement e, Type type, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(where, "a reference must be {\"ref\": id} or {\"asset\": \"path\"}");
        if (e.TryGetProperty("ref", out var refId))
        {
            if (refId.ValueKind != JsonValueKind.Number || !refId.TryGetInt64(out long id)) throw Error(where + ".ref", "must be a whole number");
            // All ids are registered by now, so a miss means a wrong id or a skipped component. It
            // stops the load, unlike a missing asset.
            if (!_byId.TryGetValue(id, out var target)) throw Error(where + ".ref", $"no object or component in this file has id {id}");
            // A reference to an object also serves a field of one of its component types, and the reverse.
            if (type.IsInstanceOfType(target)) return target;
            // With an object as target and a component type as field, the object's own component
            // is looked up, and having none is an error.
            if (target is SceneObject so && typeof(Component).IsAssignableFrom(type))
                return so.GetComponent(type) ?? throw Error(where, $"object {id} ('{so.GetNameCore()}') has no {type.Name}");
            // The reverse case: a component's id in a SceneObject field yields the object that
            // owns it.
            if (target is Component c && type == typeof(SceneObject)) return c._owner;
            throw Error(where, $"id {id} is a {target.GetType().Name}, not a {type.Name}");
        }
        if (e.TryGetProperty("asset", out var assetPath))
        {
            if (assetPath.ValueKind != JsonValueKind.String) throw Error(where + ".asset", "must be a string");
            var path = assetPath.GetString()!;
            EngineObject? asset = null;
            // An exception in the resolver is logged and then treated like a missing asset, so one
            // bad asset does not lose the scene.
            try { asset = _assetResolver?.Invoke(path); }
            catch (Exception ex) { Logging.Debug.LogException(ex); }
            if (asset == null)
            {
                Logging.Debug.LogWarning($"Scene asset '{path}' at {where} was not found; the field stays empty.");
                return null;
            }
            // A wrong type is caught here because SetValue would otherwise throw on it.
            if (!type.IsInstanceOfType(asset))
            {
                Logging.Debug.LogWarning($"Scene asset '{path}' at {where} is a {asset.GetType().Name}, not a {type.Name}; the field stays empty.");
                return null;
            }
            return asset;
        }
        throw Error(where, "a reference must be {\"ref\": id} or {\"asset\": \"path\"}");
    }

    /// <summary>
    /// Null stands for an absent property. A property that is present but null is an error, like
    /// any other non-string.
    /// </summary>
    private static string? OptionalString(JsonElement e, string property, string where)
    {
        if (!e.TryGetProperty(property, out var v)) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Error($"{where}.{property}", "must be a string");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write throw Error(...)
    /// inside expressions. An empty path, used for the file's root, leaves out the prefix.
    /// </summary>
    private static SceneFormatException Error(string where, string what) =>
        new(where.Length == 0 ? what : $"{where}: {what}");
}
