using System.Reflection;
using Mono.Cecil;

namespace Corrin.Types;

/// <summary>
/// What the type system asks of the interop layer above it: the faces interpreted types show host code, which are
/// built there (reflection types, the package's assembly, emitted classes, delegate types). The domain's interop
/// registry implements it.
/// </summary>
internal interface IHostFaces
{
    /// <summary>The reflection type host code inspects <paramref name="t"/> through.</summary>
    Type ReflectionTypeOf(CorrinType t);

    /// <summary>The reflection assembly of a loaded module.</summary>
    Assembly AssemblyFor(TypeSystem types, ModuleDefinition module);

    /// <summary>The host class standing for an interpreted class whose nearest host base is <paramref name="hostBase"/>.</summary>
    Type HostClassFor(CorrinType t, Type hostBase);

    /// <summary>The host type of an interpreted enum over <paramref name="underlying"/>.</summary>
    Type EnumTypeFor(CorrinType t, Type underlying);

    /// <summary>The host class of an interpreted class or struct deriving from <paramref name="baseClass"/>, or null where none is built.</summary>
    InstanceClass? InstanceClassFor(CorrinType t, Type baseClass);

    /// <summary>The host delegate type an interpreted delegate type is made as.</summary>
    Type HostDelegateTypeFor(CorrinType t);
}
