using Corrin.Runtime;

namespace Corrin.Interop;

/// <summary>
/// Implemented by every host object that stands for an interpreted instance (registered adaptors and the
/// proxies Corrin builds itself); host code recognises adaptors by it.
/// </summary>
public interface ICrossBindingAdaptorInstance
{
    /// <summary>The interpreted instance this host object stands for.</summary>
    CorrinObject ILInstance { get; }
}
