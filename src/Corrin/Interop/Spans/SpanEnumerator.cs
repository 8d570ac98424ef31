using Corrin.Execution;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>Enumeration over a span; Current is a reference to the element.</summary>
internal sealed class SpanEnumerator(Slot span, CorrinType element)
{
    public readonly Slot Span = span;
    public readonly CorrinType Element = element;
    public int Index = -1;

    public bool MoveNext() => ++Index < Spans.Length(Span);
}
