using System.Reflection;
using System.Reflection.Emit;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// Where the host allows dynamic code: builds, per interpreted class or struct, an empty host class deriving
/// from <see cref="CorrinObject"/> (or from the class built for its interpreted base) with the same name and
/// namespace. Instances and value blocks of the interpreted type are made as instances of it, so host
/// generics closed over it are distinct host types (List&lt;Cat&gt; is not List&lt;Dog&gt;, each has its
/// own statics) and host type tests (OfType, casts inside host code) tell interpreted types apart.
/// Besides its constructor, its factory and the block of field slots its type adds, each class shows the program type's public properties and its
/// parameterless constructor to host code working through reflection (<see cref="InstanceMembers"/>).
/// </summary>
internal sealed class InstanceClassBuilder
{
    private readonly ModuleBuilder _module;
    private readonly Dictionary<CorrinType, InstanceClass> _classes = new();
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);
    private int _serial;
    // classes being built on this thread (under the lock): a member type naming one of them names its builder
    private readonly Dictionary<CorrinType, TypeBuilder> _building = new();
    // classes an attribute of a class being built names before they can be built (they derive from it), defined
    // ahead and finished once the outermost class is made: [JsonDerivedType(typeof(Door))] on Door's base
    private readonly Dictionary<CorrinType, TypeBuilder> _defined = new();

    private static readonly ConstructorInfo BaseNew = typeof(CorrinObject).GetConstructor(
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(CorrinType)])!;

    private static ConstructorInfo BaseNewOf(Type baseClass) => baseClass == typeof(CorrinObject) ? BaseNew
        : baseClass.GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(CorrinType)])!;

    // The host type of a member type, naming classes still being built (a class's own type, List of it) by their builders.
    private Type HostTypeOf(CorrinType t)
    {
        if (_building.TryGetValue(t, out var builder)) return builder;
        if (!Names(t)) return t.HostRepresentation;
        if (t.IsInterpreted) return typeof(object); // a class deriving from one being built
        if (t.ElementType is { } e && t.IsArray) return t.ArrayRank == 1 ? HostTypeOf(e).MakeArrayType() : HostTypeOf(e).MakeArrayType(t.ArrayRank);
        if (!t.IsInterpreted && t.TypeArgs != null && t.HostGenericDefinition is { } definition)
            return definition.MakeGenericType(t.TypeArgs.Select(HostTypeOf).ToArray());
        return typeof(object);
    }

    // Whether the type's host class cannot be had yet: it is one being built, derives from one (building it would
    // need its base first), or is made of such types.
    // The base chain is read from metadata: asking a type for its base lays it out, and this may run inside the
    // layout of its base.
    private bool Names(CorrinType t)
    {
        if (_building.ContainsKey(t)) return true;
        if (t.Definition != null)
            for (var d = t.Definition.BaseType; d != null;)
            {
                Mono.Cecil.TypeDefinition? resolved;
                try { resolved = d.Resolve(); }
                catch (Mono.Cecil.AssemblyResolutionException) { break; }
                if (resolved == null) break;
                if (_building.Keys.Any(b => b.Definition == resolved)) return true;
                d = resolved.BaseType;
            }
        return t.ElementType != null && Names(t.ElementType) || t.TypeArgs != null && t.TypeArgs.Any(Names);
    }

    public InstanceClassBuilder(string name)
    {
        var asm = DynamicAssemblies.Define("Corrin.Instances." + name);
        _module = asm.DefineDynamicModule("Corrin.Instances");
    }

    /// <summary>The class built for <paramref name="t"/>, deriving from <paramref name="baseClass"/> (built first by the caller).</summary>
    public InstanceClass For(CorrinType t, Type baseClass)
    {
        lock (_classes)
        {
            if (_classes.TryGetValue(t, out var existing)) return existing;
            var built = Build(t, baseClass);
            _classes[t] = built;
            if (_building.Count == 0) FinishDefined();
            return built;
        }
    }

    // Builds the classes defined ahead through their types (each asks for its base's class first, made by now).
    private void FinishDefined()
    {
        while (_defined.Count > 0)
        {
            var t = _defined.Keys.First();
            _ = t.HostRepresentation;
            if (_defined.Remove(t, out var left)) left.CreateType(); // not built through its type: an empty class keeps the name resolvable
        }
    }

    // The host class an attribute argument naming a program type stands for: the built class, the builder of one being
    // built or defined ahead, or null for types without an instance class of their own (interfaces).
    private Type? NamedType(CorrinType t)
    {
        if (_building.TryGetValue(t, out var builder) || _defined.TryGetValue(t, out builder)) return builder;
        if (t.IsInterface || t.IsEnum || t.IsOpenGeneric) return null;
        if (Names(t) && !t.IsValueType && t.Definition?.BaseType != null) return DefineAhead(t);
        // classes of Corrin's own assemblies: instance classes and proxies (enum assemblies are not found by name)
        var host = t.HostRepresentation;
        return host.Assembly.IsDynamic && !host.IsEnum ? host : null;
    }

    private TypeBuilder? DefineAhead(CorrinType t)
    {
        CorrinType baseType;
        try { baseType = t.Sys.Resolve(t.Definition!.BaseType, t.Context); }
        catch (CorrinLinkException) { return null; }
        Type? parent = _building.TryGetValue(baseType, out var b) || _defined.TryGetValue(baseType, out b) ? b
            : baseType.IsInterpreted && Names(baseType) ? DefineAhead(baseType) : null;
        if (parent == null) return null;
        var tb = _module.DefineType(ClassName(t), ClassAttributes(t), parent);
        _defined.Add(t, tb);
        return tb;
    }

    private static TypeAttributes ClassAttributes(CorrinType t)
        => TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.BeforeFieldInit | (t.IsValueType ? TypeAttributes.Sealed : 0);

    private string ClassName(CorrinType t)
    {
        string ns = t.Namespace;
        string simple = t.Definition!.Name;
        // nested types keep their simple name; the declaring types become part of the namespace
        for (var d = t.Definition.DeclaringType; d != null; d = d.DeclaringType) ns = ns.Length == 0 ? d.Name : ns + "." + d.Name;
        string name = ns.Length == 0 ? simple : ns + "." + simple;
        // closed instances of one generic class and same-named types share a name: the later ones get a serial
        if (!_names.Add(name)) { name += "_" + (++_serial); _names.Add(name); }
        return name;
    }

    private InstanceClass Build(CorrinType t, Type baseClass)
    {
        if (!_defined.Remove(t, out var tb)) tb = _module.DefineType(ClassName(t), ClassAttributes(t), baseClass);
        ConstructorInfo baseNew = BaseNewOf(baseClass);
        // the field slots this type adds to those its base class holds, inline after them
        int added = t.SlotCountFromMetadata() - FieldStorage.SlotsCarriedBy(baseClass);
        if (added < 0) throw new InvalidOperationException($"the host class of {t.FullName}'s base holds more field slots than {t.FullName} has");
        if (added > 0) tb.DefineField("__slots", FieldStorage.BlockOf(added), FieldAttributes.Private);

        var newCtor = tb.DefineConstructor(MethodAttributes.Family | MethodAttributes.HideBySig, CallingConventions.Standard, [typeof(CorrinType)]);
        var il = newCtor.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Call, baseNew);
        il.Emit(OpCodes.Ret);

        var make = tb.DefineMethod("New", MethodAttributes.Public | MethodAttributes.Static | MethodAttributes.HideBySig, typeof(CorrinObject), [typeof(CorrinType)]);
        il = make.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Newobj, newCtor);
        il.Emit(OpCodes.Ret);

        // the program type's public properties and parameterless constructor, for host code working through reflection
        var typeField = tb.DefineField("__corrinType", typeof(CorrinType), FieldAttributes.Private | FieldAttributes.Static);
        _building.Add(t, tb);
        try { InstanceMembers.Define(tb, t, BaseNewOf(baseClass), typeField, HostTypeOf, NamedType); }
        finally { _building.Remove(t); }

        var created = tb.CreateType();
        created.GetField("__corrinType", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, t);
        return new InstanceClass(created, created.GetMethod("New", [typeof(CorrinType)])!);
    }
}

