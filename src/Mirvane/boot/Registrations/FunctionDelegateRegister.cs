using Corrin.Runtime;
using Mirvane.Interface;

namespace Mirvane.Helper;

/// <summary>A project's own function adapters go here; the shell registers none in this class.</summary>
public sealed class FunctionDelegateRegister : IRegisterHelper
{
    /// <inheritdoc/>
    public void Register(Domain domain)
    {
    }
}
