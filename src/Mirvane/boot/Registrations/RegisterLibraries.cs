using Corrin.Runtime;
using Mirvane.Interface;
using Mirvane.Json;

namespace Mirvane.Core;

/// <summary>
/// Lets the serialization libraries the shell offers interpreted code install their own redirections
/// into the domain. Of the three the shell knows (a protocol-buffers serializer, the JSON mapper and a
/// binary serializer) only the JSON mapper ships such a routine here; the other two are not part of
/// this shell.
/// </summary>
public sealed class RegisterLibraries : IRegisterHelper
{
    /// <inheritdoc/>
    public void Register(Domain domain)
    {
        JsonMapper.RegisterRedirections(domain);
    }
}
