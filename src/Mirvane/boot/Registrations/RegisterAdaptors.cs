using System.Reflection;
using Corrin.Interop;
using Corrin.Runtime;
using Mirvane.Interface;

namespace Mirvane.Core;

/// <summary>
/// Registers every cross-binding adaptor the host defines: each class deriving from the
/// interpreter's adaptor base outside the interpreter itself, in the order its assembly defines it.
/// An adaptor the domain refuses (its base type is covered already) is skipped.
/// </summary>
public sealed class RegisterAdaptors : IRegisterHelper
{
    /// <inheritdoc/>
    public void Register(Domain domain)
    {
        string interpreterName = typeof(CrossBindingAdaptor).Assembly.GetName().Name!;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || Domain.IsInterpreterAssembly(assembly)) continue;
            if (!assembly.GetReferencedAssemblies().Any(r => r.Name == interpreterName)) continue;
            foreach (var type in AdaptorTypes(assembly))
            {
                if (Activator.CreateInstance(type) is not CrossBindingAdaptor adaptor) continue;
                try
                {
                    domain.RegisterCrossBindingAdaptor(adaptor);
                }
                catch (Exception)
                {
                    // A second adaptor for a covered base type: the first one stays.
                }
            }
        }
    }

    private static IEnumerable<Type> AdaptorTypes(Assembly assembly) =>
        LoadCorrin.DefinedTypes(assembly).Where(t => !t.IsAbstract && !t.ContainsGenericParameters
            && typeof(CrossBindingAdaptor).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null);
}
