using Corrin.Runtime;

namespace Mirvane.Core;

/// <summary>
/// Delegate converters that wrap the interpreter's generic callback (an Action or Func of the same
/// parameters) in the target callback type: the new callback holds the generic one and passes its
/// arguments on unchanged, returning its result.
/// </summary>
public static class DelegateWrapping
{
    /// <summary>Registers the wrapping converter to <typeparamref name="TDelegate"/>.</summary>
    public static void RegisterWrappingConvertor<TDelegate>(this Domain domain) where TDelegate : Delegate =>
        domain.RegisterDelegateConvertor<TDelegate>(Wrap<TDelegate>);

    /// <summary>A <typeparamref name="TDelegate"/> that invokes <paramref name="generic"/>.</summary>
    public static Delegate Wrap<TDelegate>(Delegate generic) where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(generic);
        return generic as TDelegate ?? Delegate.CreateDelegate(typeof(TDelegate), generic, "Invoke");
    }
}
