using Corrin.Runtime;
using Mono.Cecil;

namespace Corrin.Tests.Internals;

/// <summary>
/// State that belongs to a domain lives on the domain: a static field that can reach a domain's objects (its types,
/// methods, fields, instances, registries) shares them between domains and keeps every domain alive. The test follows
/// each static field of Corrin.dll through the fields of the Corrin types it can hold, and through the type arguments
/// of host collections, and fails on one that reaches such an object and is not listed below with its reason.
/// Weak tables keyed by one object and delegates (whose signature holds no state) are not followed.
/// </summary>
public sealed class StaticStateTests
{
    private static readonly string[] DomainObjects =
    [
        "Corrin.Runtime.Domain", "Corrin.Runtime.CorrinObject", "Corrin.Types.TypeSystem", "Corrin.Types.CorrinType",
        "Corrin.Types.CorrinMethod", "Corrin.Types.CorrinField", "Corrin.Interop.InteropRegistry",
    ];

    private static readonly Dictionary<string, string> Allowed = new()
    {
        ["Corrin.Types.GenericContext.Empty"] = "the empty context: its type-argument arrays are null",
        ["Corrin.Transform.ReceiverTarget.None"] = "the empty target: no type, no method",
        ["Corrin.Execution.ThreadContext._current"] =
            "[ThreadStatic]: a thread's interpreter stack serves every domain the thread runs code of",
    };

    [Fact]
    public void No_static_field_holds_objects_of_a_domain_except_the_listed()
    {
        var module = ModuleDefinition.ReadModule(typeof(Domain).Assembly.Location);
        var found = new SortedSet<string>();
        var listed = new HashSet<string>();
        foreach (var type in module.Types.SelectMany(Nested))
            foreach (var field in type.Fields)
            {
                if (!field.IsStatic || field.IsLiteral || type.Name.StartsWith('<')) continue;
                if (Reaches(module, field.FieldType, []) is not { } path) continue;
                var name = $"{type.FullName}.{field.Name}";
                if (Allowed.ContainsKey(name)) listed.Add(name);
                else found.Add($"{name} reaches {path}");
            }

        Assert.True(found.Count == 0, "static fields holding a domain's objects (keep them on Domain or InteropRegistry):\n" + string.Join("\n", found));
        var stale = Allowed.Keys.Except(listed).ToList();
        Assert.True(stale.Count == 0, "listed fields that no longer hold a domain's objects (remove them):\n" + string.Join("\n", stale));
    }

    private static IEnumerable<TypeDefinition> Nested(TypeDefinition type) => type.NestedTypes.SelectMany(Nested).Prepend(type);

    /// <summary>The domain object a value of <paramref name="type"/> can hold, with the fields leading to it; null for none.</summary>
    private static string? Reaches(ModuleDefinition module, TypeReference type, HashSet<string> seen)
    {
        switch (type)
        {
            case GenericParameter: return null;
            case TypeSpecification { ElementType: var element } when type is not GenericInstanceType:
                return Reaches(module, element, seen);
            case GenericInstanceType generic:
                if (generic.ElementType.Resolve() is { } definition && (IsDelegate(definition) || IsWeakTable(definition))) return null;
                foreach (var argument in generic.GenericArguments)
                    if (Reaches(module, argument, seen) is { } viaArgument) return viaArgument;
                return generic.ElementType.Scope == module ? Reaches(module, generic.ElementType, seen) : null;
        }
        if (type.Scope != module) return null;
        if (DomainObjects.Contains(type.FullName)) return type.FullName;
        if (!seen.Add(type.FullName) || type.Resolve() is not { } resolved || IsDelegate(resolved)) return null;
        foreach (var field in resolved.Fields)
            if (!field.IsStatic && Reaches(module, field.FieldType, seen) is { } viaField)
                return $"{viaField} (through {type.Name}.{field.Name})";
        return resolved.BaseType is { } baseType ? Reaches(module, baseType, seen) : null;
    }

    private static bool IsDelegate(TypeDefinition t) => t.BaseType?.FullName == "System.MulticastDelegate";

    private static bool IsWeakTable(TypeDefinition t) => t.FullName == "System.Runtime.CompilerServices.ConditionalWeakTable`2";
}
