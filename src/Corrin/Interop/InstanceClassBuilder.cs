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
/// The classes carry no state and no members beyond two constructors and their factories.
/// </summary>
internal sealed class InstanceClassBuilder
{
    private readonly ModuleBuilder _module;
    private readonly Dictionary<CorrinType, InstanceClass> _classes = new();
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);
    private int _serial;

    private static readonly ConstructorInfo BaseNew = typeof(CorrinObject).GetConstructor(
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(CorrinType)])!;
    private static readonly ConstructorInfo BaseCopy = typeof(CorrinObject).GetConstructor(
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(CorrinType), typeof(Slot[])])!;

    public InstanceClassBuilder(string name)
    {
        var asm = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Corrin.Instances." + name), AssemblyBuilderAccess.Run);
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
            return built;
        }
    }

    private InstanceClass Build(CorrinType t, Type baseClass)
    {
        string ns = t.Namespace;
        string simple = t.Definition!.Name;
        // nested types keep their simple name; the declaring types become part of the namespace
        for (var d = t.Definition.DeclaringType; d != null; d = d.DeclaringType) ns = ns.Length == 0 ? d.Name : ns + "." + d.Name;
        string name = ns.Length == 0 ? simple : ns + "." + simple;
        // closed instances of one generic class and same-named types share a name: the later ones get a serial
        if (!_names.Add(name)) { name += "_" + (++_serial); _names.Add(name); }

        var attrs = TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.BeforeFieldInit;
        if (t.IsValueType) attrs |= TypeAttributes.Sealed;
        var tb = _module.DefineType(name, attrs, baseClass);
        ConstructorInfo baseNew = baseClass == typeof(CorrinObject) ? BaseNew : baseClass.GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(CorrinType)])!;
        ConstructorInfo baseCopy = baseClass == typeof(CorrinObject) ? BaseCopy : baseClass.GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(CorrinType), typeof(Slot[])])!;

        var newCtor = tb.DefineConstructor(MethodAttributes.Family | MethodAttributes.HideBySig, CallingConventions.Standard, [typeof(CorrinType)]);
        var il = newCtor.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Call, baseNew);
        il.Emit(OpCodes.Ret);

        var copyCtor = tb.DefineConstructor(MethodAttributes.Family | MethodAttributes.HideBySig, CallingConventions.Standard, [typeof(CorrinType), typeof(Slot[])]);
        il = copyCtor.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Call, baseCopy);
        il.Emit(OpCodes.Ret);

        var make = tb.DefineMethod("New", MethodAttributes.Public | MethodAttributes.Static | MethodAttributes.HideBySig, typeof(CorrinObject), [typeof(CorrinType)]);
        il = make.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Newobj, newCtor);
        il.Emit(OpCodes.Ret);

        var copy = tb.DefineMethod("New", MethodAttributes.Public | MethodAttributes.Static | MethodAttributes.HideBySig, typeof(CorrinObject), [typeof(CorrinType), typeof(Slot[])]);
        il = copy.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Newobj, copyCtor);
        il.Emit(OpCodes.Ret);

        var created = tb.CreateType();
        return new InstanceClass(created, created.GetMethod("New", [typeof(CorrinType)])!, created.GetMethod("New", [typeof(CorrinType), typeof(Slot[])])!);
    }
}

