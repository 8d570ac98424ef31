/*
 * Moves protected integers between host values and interpreter value blocks, and pairs their
 * operators and getter with host handlers. The two copy methods mirror each other: slot i holds
 * word i, and SlotCount comes from the same word count, so the three must change together.
 * RegisterRedirections finds each member by reflection and ties it to a static handler below; the
 * binder itself keeps no state.
 */
using Corrin.Interop;
using Corrin.Runtime;
using Mirvane.Core;

/// <summary>
/// Binder of the protected 32-bit integer: a value block carries its stored (encoded) words, never the plain value,
/// and the conversions, arithmetic and comparisons interpreted code uses most run as handlers over the host value.
/// </summary>
public sealed class ProtectedIntBinder : ValueTypeBinder<ProtectedInt>
{
    /// <inheritdoc/>
    protected override int SlotCount => ProtectedWord.WordCount;

    /// <inheritdoc/>
    public override void CopyValueTypeToHost(ValueBlock block, ref ProtectedInt value)
    {
        Span<uint> words = stackalloc uint[ProtectedWord.WordCount];
        // Slots hold signed ints, so the cast restores the bit pattern: a slot of -1 becomes the
        // word 0xFFFFFFFF.
        for (int i = 0; i < words.Length; i++) words[i] = (uint)block.GetInt(i);
        value = ProtectedInt.FromWords(words);
    }

    /// <inheritdoc/>
    public override void CopyValueTypeToBlock(ref ProtectedInt value, ValueBlock block)
    {
        Span<uint> words = stackalloc uint[ProtectedWord.WordCount];
        value.CopyWords(words);
        // Word order must match the order read back in CopyValueTypeToHost, or the rebuilt value
        // gets its words swapped.
        for (int i = 0; i < words.Length; i++) block.SetInt(i, (int)words[i]);
    }

    /// <inheritdoc/>
    public override void RegisterRedirections(Domain domain)
    {
        var p = typeof(ProtectedInt);
        var i = typeof(int);
        // Conversions are matched on parameter and return type, which tells int to ProtectedInt
        // apart from the reverse, since both are named op_Implicit.
        RegisterHandler(domain, BoundArgs.Conversion(p, i, p), FromInt);
        RegisterHandler(domain, BoundArgs.Conversion(p, p, i), ToInt);
        RegisterHandler(domain, p.GetMethod("op_Addition", [p, p]), Add);
        RegisterHandler(domain, p.GetMethod("op_Subtraction", [p, p]), Subtract);
        RegisterHandler(domain, p.GetMethod("op_Multiply", [p, p]), Multiply);
        RegisterHandler(domain, p.GetMethod("op_Division", [p, p]), Divide);
        RegisterHandler(domain, p.GetMethod("op_Equality", [p, p]), Same);
        RegisterHandler(domain, p.GetMethod("op_Inequality", [p, p]), Different);
        RegisterHandler(domain, p.GetMethod("op_LessThan", [p, p]), Less);
        RegisterHandler(domain, p.GetMethod("op_GreaterThan", [p, p]), Greater);
        // An instance getter works on its struct by reference, so ValueOf takes a ref parameter
        // and needs the ValueFunc delegate type.
        RegisterHandler(domain, p.GetProperty("Value")?.GetMethod, new ValueFunc<ProtectedInt, int>(ValueOf));
    }


    // The handlers: static methods, so interpreted calls reach them through function pointers.
    private static ProtectedInt FromInt(int v) => v;
    private static int ToInt(ProtectedInt a) => a;
    private static ProtectedInt Add(ProtectedInt a, ProtectedInt b) => a + b;
    private static ProtectedInt Subtract(ProtectedInt a, ProtectedInt b) => a - b;
    private static ProtectedInt Multiply(ProtectedInt a, ProtectedInt b) => a * b;
    private static ProtectedInt Divide(ProtectedInt a, ProtectedInt b) => a / b;
    /// <summary>
    /// Equality is decided by the type's own operator, not by comparing stored words here.
    /// </summary>
    private static bool Same(ProtectedInt a, ProtectedInt b) => a == b;
    private static bool Different(ProtectedInt a, ProtectedInt b) => a != b;
    private static bool Less(ProtectedInt a, ProtectedInt b) => a < b;
    private static bool Greater(ProtectedInt a, ProtectedInt b) => a > b;
    private static int ValueOf(ref ProtectedInt a) => a.Value;
}
