using Corrin.Execution;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>An emitted span stub's body: reads the arguments at the invoker's slots of the frame at <c>fp</c>.</summary>
internal delegate void SpanStubBody(SpanInvoker invoker, Slot[] stack, int fp);
