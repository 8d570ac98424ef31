using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Corrin.Interop;

/// <summary>
/// The dynamic assemblies Corrin builds (instance classes, proxies, enums), found again by name: the runtime loads
/// the assembly a type name in an attribute value names (<c>[JsonConverter(typeof(ProgramConverter))]</c>), and a
/// dynamic assembly cannot be loaded from anywhere. Held weakly, so a domain's assemblies go with it.
/// </summary>
internal static class DynamicAssemblies
{
    private static readonly ConcurrentDictionary<string, WeakReference<Assembly>> ByName = new(StringComparer.Ordinal);
    private static int _hooked;

    /// <summary>Defines a run-only dynamic assembly that type names in attribute values can name.</summary>
    public static AssemblyBuilder Define(string name)
    {
        var asm = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName(name), AssemblyBuilderAccess.Run);
        ByName[name] = new WeakReference<Assembly>(asm);
        if (Interlocked.Exchange(ref _hooked, 1) == 0) AppDomain.CurrentDomain.AssemblyResolve += Resolve;
        return asm;
    }

    private static Assembly? Resolve(object? sender, ResolveEventArgs e)
    {
        var name = new AssemblyName(e.Name).Name;
        return name != null && ByName.TryGetValue(name, out var weak) && weak.TryGetTarget(out var asm) ? asm : null;
    }
}
