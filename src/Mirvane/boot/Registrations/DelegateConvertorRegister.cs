using Corrin.Runtime;
using Mirvane.Interface;

namespace Mirvane.Helper;

/// <summary>A project's own delegate converters go here; the shell registers none in this class.</summary>
public sealed class DelegateConvertorRegister : IRegisterHelper
{
    /// <inheritdoc/>
    public void Register(Domain domain)
    {
    }
}
