using Corrin.Execution;

namespace Corrin.Interop;

/// <summary>The elements of a span host code passed to an interpreted method; the method sees a span over them.</summary>
internal sealed class SpanArgument(Array elements)
{
    public readonly Array Elements = elements;

    public void Store(ref Slot slot) => Spans.Make(ref slot, Elements, 0, Elements.Length);
}
