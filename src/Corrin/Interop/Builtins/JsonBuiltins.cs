using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// System.Text.Json over program types. The serializer takes runtime types only: a program type given as a
/// <c>Type</c> (<c>Serialize(value, value.GetType())</c>, <c>Deserialize(json, typeof(Save))</c>,
/// <c>GetTypeInfo</c>) is handed over as its host class, whose instances are the program's objects.
/// <c>JsonSerializerOptions.IncludeFields</c> over program types: an instance class has no fields of its own (the
/// program's live in the object's slots), so options told to include fields are given a contract modifier that
/// adds the program type's public fields as the serializer would: each type's fields after its properties, the
/// most derived type first, named by <c>[JsonPropertyName]</c> or the naming policy, <c>[JsonIgnore]</c> left out,
/// read-only fields written but not read.
/// </summary>
internal static class JsonBuiltins
{
    public static void Register(InteropRegistry r)
    {
        foreach (var t in new[] { typeof(JsonSerializer), typeof(JsonSerializerOptions), typeof(JsonNode), typeof(JsonElement), typeof(JsonDocument) })
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                var ps = m.GetParameters();
                if (m.IsGenericMethodDefinition || !ps.Any(p => p.ParameterType == typeof(Type))
                    || ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsByRefLike || p.ParameterType.IsPointer)) continue;
                var method = m;
                r.AddRedirection(m, (ref RedirectionCall c) =>
                {
                    var args = new object?[ps.Length];
                    int first = method.IsStatic ? 0 : 1;
                    for (int i = 0; i < args.Length; i++)
                        args[i] = c.GetObject(i + first) is CorrinReflectionType { CorrinType.IsInterpreted: true } rt && rt.CorrinType.HostRepresentation is { } host
                            && typeof(CorrinObject).IsAssignableFrom(host) ? host : c.GetObject(i + first);
                    var self = method.IsStatic ? null : c.GetObject(0);
                    if (!method.IsStatic && self == null) throw new NullReferenceException();
                    c.Return(method.Invoke(self, BindingFlags.DoNotWrapExceptions, null, args, null));
                });
            }

        var setter = typeof(JsonSerializerOptions).GetProperty(nameof(JsonSerializerOptions.IncludeFields))!.SetMethod!;
        r.AddRedirection(setter, (ref RedirectionCall c) =>
        {
            var options = c.GetObject(0) as JsonSerializerOptions ?? throw new NullReferenceException();
            bool include = c.GetBool(1);
            options.IncludeFields = include; // throws as natively once the options are in use
            if (include) Attach(options);
        });
    }

    private static void Attach(JsonSerializerOptions options)
    {
        if (options.TypeInfoResolver == null)
            options.TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { AddProgramFields } };
        else if (options.TypeInfoResolver is DefaultJsonTypeInfoResolver own && !own.Modifiers.IsReadOnly && !own.Modifiers.Contains(AddProgramFields))
            own.Modifiers.Add(AddProgramFields);
    }

    private static void AddProgramFields(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || !info.Options.IncludeFields || ProgramTypeOf(info.Type) is not { } type) return;
        var existing = info.Properties.ToList();
        var ordered = new List<JsonPropertyInfo>(existing.Count);
        // the serializer lists the most derived class's members first, properties before fields
        for (var (t, cls) = (type, info.Type); t != null && t.IsInterpreted && cls != null; t = t.BaseType, cls = cls.BaseType)
        {
            ordered.AddRange(existing.Where(p => (p.AttributeProvider as MemberInfo)?.DeclaringType == cls));
            foreach (var f in t.InstanceFields)
                if (ReferenceEquals(f.DeclaringType, t) && FieldProperty(info, f) is { } p) ordered.Add(p);
        }
        ordered.AddRange(existing.Where(p => !ordered.Contains(p)));
        info.Properties.Clear();
        foreach (var p in ordered) info.Properties.Add(p);
    }

    private static CorrinType? ProgramTypeOf(Type host)
        => typeof(CorrinObject).IsAssignableFrom(host)
            ? host.GetField("__corrinType", BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null) as CorrinType
            : null;

    private static JsonPropertyInfo? FieldProperty(JsonTypeInfo info, CorrinField f)
    {
        var def = f.Definition;
        if (!def.IsPublic || def.IsStatic || Has(def, "JsonIncludeAttribute") /* shown as a property already */) return null;
        var ignore = def.CustomAttributes.FirstOrDefault(a => a.AttributeType.FullName == typeof(JsonIgnoreAttribute).FullName);
        if (ignore != null && (ignore.Properties.Count == 0 || ignore.Properties.Any(p => p.Name == "Condition" && (int)p.Argument.Value == (int)JsonIgnoreCondition.Always)))
            return null;
        if (def.IsInitOnly && info.Options.IgnoreReadOnlyFields) return null;
        var named = def.CustomAttributes.FirstOrDefault(a => a.AttributeType.FullName == typeof(JsonPropertyNameAttribute).FullName);
        string name = named?.ConstructorArguments[0].Value as string ?? info.Options.PropertyNamingPolicy?.ConvertName(f.Name) ?? f.Name;
        var p = info.CreateJsonPropertyInfo(f.FieldType.HostRepresentation, name);
        string declaring = f.DeclaringType.FullName, field = f.Name;
        p.Get = o => InstanceMembers.GetField((CorrinObject)o, declaring, field);
        if (!def.IsInitOnly) p.Set = (o, v) => InstanceMembers.SetField((CorrinObject)o, declaring, field, v);
        var order = def.CustomAttributes.FirstOrDefault(a => a.AttributeType.FullName == typeof(JsonPropertyOrderAttribute).FullName);
        if (order?.ConstructorArguments[0].Value is int n) p.Order = n;
        return p;
    }

    private static bool Has(Mono.Cecil.FieldDefinition f, string attribute) => f.CustomAttributes.Any(a => a.AttributeType.Name == attribute);
}
