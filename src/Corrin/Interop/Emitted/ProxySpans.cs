using System.Reflection;
using Corrin.Runtime;

namespace Corrin.Interop;

/// <summary>
/// Spans crossing from host code into interpreted overrides through generated proxies: a span cannot be kept in
/// an argument array, so its elements are copied into a <see cref="SpanArgument"/>, and for a writable span
/// copied back after the call (an override cannot keep a span, so the copy is exact).
/// </summary>
[System.ComponentModel.EditorBrowsable(System.ComponentModel.EditorBrowsableState.Never)]
public static class ProxySpans
{
    /// <summary>A read-only span as an argument object.</summary>
    public static object Box<T>(ReadOnlySpan<T> span) => new SpanArgument(span.ToArray());

    /// <summary>A writable span as an argument object.</summary>
    public static object BoxWritable<T>(Span<T> span) => new SpanArgument(span.ToArray());

    /// <summary>Writes what the override left in the copy back into the host's span.</summary>
    public static void CopyBack<T>(Span<T> span, object argument) => ((T[])((SpanArgument)argument).Elements).CopyTo(span);

    internal static MethodInfo BoxFor(Type span)
        => typeof(ProxySpans).GetMethod(span.GetGenericTypeDefinition() == typeof(Span<>) ? nameof(BoxWritable) : nameof(Box))!
            .MakeGenericMethod(span.GetGenericArguments()[0]);

    internal static MethodInfo CopyBackFor(Type span) => typeof(ProxySpans).GetMethod(nameof(CopyBack))!.MakeGenericMethod(span.GetGenericArguments()[0]);
}
