namespace Corrin.Runtime;

/// <summary>
/// How a domain translates methods. <see cref="NoJIT"/>: plain translation (every CIL load and store kept,
/// no forwarding or fusion, host calls through reflection). Otherwise optimized translation on first call
/// (<see cref="JITOnDemand"/>, also what <see cref="None"/> gives); <see cref="JITImmediately"/> translates
/// every method of a loaded assembly before interpreted code next runs (so registrations made after loading
/// count); <see cref="ForceInline"/> also does small bodies (one-field getters and setters, constructors
/// that only store arguments and constants) at their call sites, without a frame.
/// </summary>
[Flags]
public enum JitFlags
{
    /// <summary>Default: optimized translation on first call.</summary>
    None = 0,
    /// <summary>Optimized translation on first call.</summary>
    JITOnDemand = 1,
    /// <summary>Translate every method of a loaded assembly before the domain next runs interpreted code.</summary>
    JITImmediately = 2,
    /// <summary>Plain translation without optimizations.</summary>
    NoJIT = 4,
    /// <summary>Do small bodies at their call sites (with optimized translation).</summary>
    ForceInline = 8,
}
