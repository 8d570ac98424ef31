using Corrin.Interop;
using Corrin.Runtime;
using Mirvane.Core;

/// <summary>
/// Binder of the protected 32-bit integer: a value block carries its stored (encoded) words, never the plain value,
/// and the conversions, arithmetic and comparisons interpreted code uses most run as handlers over the host value.
/// </summary>
public sealed class ProtectedIntBinder : ValueTypeBinder<ProtectedInt>
{
    private static readonly ProtectedIntBinder Shared = new();

    /// <inheritdoc/>
    protected override int SlotCount => ProtectedWord.WordCount;

    /// <inheritdoc/>
    public override void CopyValueTypeToHost(ValueBlock block, ref ProtectedInt value)
    {
        Span<uint> words = stackalloc uint[ProtectedWord.WordCount];
        for (int i = 0; i < words.Length; i++) words[i] = (uint)block.GetInt(i);
        value = ProtectedInt.FromWords(words);
    }

    /// <inheritdoc/>
    public override void CopyValueTypeToBlock(ref ProtectedInt value, ValueBlock block)
    {
        Span<uint> words = stackalloc uint[ProtectedWord.WordCount];
        value.CopyWords(words);
        for (int i = 0; i < words.Length; i++) block.SetInt(i, (int)words[i]);
    }

    /// <inheritdoc/>
    public override void RegisterRedirections(Domain domain)
    {
        var p = typeof(ProtectedInt);
        var i = typeof(int);
        domain.RegisterRedirection(BoundArgs.Conversion(p, i, p), (ref RedirectionCall c) => c.Return((ProtectedInt)c.GetInt(0)));
        domain.RegisterRedirection(BoundArgs.Conversion(p, p, i), (ref RedirectionCall c) => c.ReturnInt(Arg(ref c, 0)));
        domain.RegisterRedirection(p.GetMethod("op_Addition", [p, p]), (ref RedirectionCall c) => c.Return(Arg(ref c, 0) + Arg(ref c, 1)));
        domain.RegisterRedirection(p.GetMethod("op_Subtraction", [p, p]), (ref RedirectionCall c) => c.Return(Arg(ref c, 0) - Arg(ref c, 1)));
        domain.RegisterRedirection(p.GetMethod("op_Multiply", [p, p]), (ref RedirectionCall c) => c.Return(Arg(ref c, 0) * Arg(ref c, 1)));
        domain.RegisterRedirection(p.GetMethod("op_Division", [p, p]), (ref RedirectionCall c) => c.Return(Arg(ref c, 0) / Arg(ref c, 1)));
        domain.RegisterRedirection(p.GetMethod("op_Equality", [p, p]), (ref RedirectionCall c) => c.ReturnBool(Arg(ref c, 0) == Arg(ref c, 1)));
        domain.RegisterRedirection(p.GetMethod("op_Inequality", [p, p]), (ref RedirectionCall c) => c.ReturnBool(Arg(ref c, 0) != Arg(ref c, 1)));
        domain.RegisterRedirection(p.GetMethod("op_LessThan", [p, p]), (ref RedirectionCall c) => c.ReturnBool(Arg(ref c, 0) < Arg(ref c, 1)));
        domain.RegisterRedirection(p.GetMethod("op_GreaterThan", [p, p]), (ref RedirectionCall c) => c.ReturnBool(Arg(ref c, 0) > Arg(ref c, 1)));
        domain.RegisterRedirection(p.GetProperty("Value")?.GetMethod, (ref RedirectionCall c) => c.ReturnInt(Arg(ref c, 0).Value));
    }

    private static ProtectedInt Arg(ref RedirectionCall call, int index) => BoundArgs.Read(ref call, index, Shared);
}
