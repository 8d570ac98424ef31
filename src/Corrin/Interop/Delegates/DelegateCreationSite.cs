using Corrin.Types;

namespace Corrin.Interop;

/// <summary>A delegate made by interpreted code (newobj of a delegate type after ldftn): what every making here shares.</summary>
internal sealed class DelegateCreationSite(CorrinType delegateType)
{
    /// <summary>The delegate type as the program names it.</summary>
    public readonly CorrinType DelegateType = delegateType;

    private Shape? _shape;

    /// <summary>The host delegate type made here, and whether it takes spans; found on the first making.</summary>
    public Shape HostShape => _shape ??= new Shape(DelegateType.HostRepresentation);

    /// <summary>The last delegate made here over a static method without a held first argument (made again, it is the same delegate).</summary>
    public MadeStatic? LastStatic;

    public override string ToString() => DelegateType.ToString();

    /// <summary>The host type of the delegates made at a site.</summary>
    internal sealed class Shape(Type hostType)
    {
        public readonly Type HostType = hostType;
        /// <summary>A callback over spans (string.Create's SpanAction): host code cannot be handed one.</summary>
        public readonly bool TakesSpans = SpanBuiltins.TakesSpans(hostType);
        /// <summary>A delegate type host delegates can be made of (an interpreted one without a host form is not).</summary>
        public readonly bool IsDelegateType = typeof(Delegate).IsAssignableFrom(hostType) && hostType != typeof(MulticastDelegate) && hostType != typeof(Delegate);
    }

    /// <summary>A static method and the delegate made over it.</summary>
    internal sealed record MadeStatic(CorrinMethod Method, Delegate Delegate);
}
