using Corrin.Runtime;
using Mirvane.Interface;

namespace Mirvane.Helper;

/// <summary>A project's own value-type binders go here; the shell registers none in this class.</summary>
public sealed class ValueTypeBinderRegister : IRegisterHelper
{
    /// <inheritdoc/>
    public void Register(Domain domain)
    {
    }
}
