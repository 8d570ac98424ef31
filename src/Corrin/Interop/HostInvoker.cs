using Corrin.Execution;

namespace Corrin.Interop;

/// <summary>A host method bound to read its arguments straight from interpreter slots and write its result back.</summary>
internal delegate void HostInvoker(Slot[] stack, int argBase);
