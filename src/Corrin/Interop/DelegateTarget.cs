using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// The target object of every host delegate made from an interpreted method: one per (method, receiver),
/// so that two delegates made from the same method and receiver compare equal.
/// </summary>
public sealed class DelegateTarget
{
    internal DelegateTarget(Domain domain, CorrinMethod method, object? receiver)
    {
        Domain = domain;
        Method = method;
        Receiver = receiver;
    }

    /// <summary>The domain the method runs in.</summary>
    public Domain Domain { get; }
    /// <summary>The interpreted method.</summary>
    public CorrinMethod Method { get; }
    /// <summary>The receiver for instance methods (an interpreted instance or a host object), else null.</summary>
    public object? Receiver { get; }

    internal readonly Dictionary<Type, Delegate> Delegates = new();

    /// <summary>Calls the method with host arguments and answers its host result.</summary>
    public object? Invoke(params object?[] args) => Domain.Invoke(Method, Receiver, args);
}
