using Corrin.Runtime;

namespace Mirvane.Interface;

/// <summary>
/// A registration class: the interpreter environment set-up finds every implementation, creates it with its
/// argument-less constructor and calls <see cref="Register"/> once per new domain. Implementations keep no state.
/// </summary>
public interface IRegisterHelper
{
    /// <summary>Registers bridges (adapters, converters, adaptors, redirections, binders) with the domain.</summary>
    void Register(Domain domain);
}
