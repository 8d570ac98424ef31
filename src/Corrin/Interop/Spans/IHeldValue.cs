namespace Corrin.Interop;

/// <summary>
/// What the interpreter holds in place of a host struct it cannot hold itself (a by-ref-like enumerator): an object
/// that stands for the value, so a copy of the value (a local, an argument, a field) is a copy of it, with its own place.
/// </summary>
internal interface IHeldValue
{
    /// <summary>A copy standing for a copy of the value.</summary>
    object CopyOfValue();
}
