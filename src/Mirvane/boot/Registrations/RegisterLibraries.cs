using Corrin.Runtime;
using Mirvane.Interface;
using Mirvane.Json;

namespace Mirvane.Core;

/// <summary>
/// Lets the serialization libraries the shell offers interpreted code install their own redirections
/// into the domain. Of the three (protobuf-net, the JSON mapper, MessagePack) only the JSON mapper
/// needs any: the other two work through reflection, and Corrin gives every interpreted class a host
/// class with its public properties and their attributes, which is all they read.
/// </summary>
public sealed class RegisterLibraries : IRegisterHelper
{
    /// <inheritdoc/>
    public void Register(Domain domain)
    {
        JsonMapper.RegisterRedirections(domain);
    }
}
