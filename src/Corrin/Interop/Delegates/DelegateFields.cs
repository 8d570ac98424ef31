using System.Runtime.CompilerServices;

namespace Corrin.Interop;

/// <summary>The object a delegate is bound to, read without the work <see cref="Delegate.Target"/> does.</summary>
internal static class DelegateFields
{
    // The runtime keeps a delegate's bound object in `_target`; a delegate with an invocation list, and an open one,
    // holds itself there, so an object found there of a type the interpreter binds to means a single target. Where
    // the field is not laid out that way (another runtime), Target of a single-target delegate stands in.
    private static readonly bool ReadsTargetField = ProbeTargetField();

    /// <summary>The object a single-target closed delegate is bound to; for other delegates any object but a target's.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? BoundObject(Delegate d) => ReadsTargetField ? TargetField(d) : d.HasSingleTarget ? d.Target : null;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_target")]
    private static extern ref object? TargetField(Delegate d);

    private static bool ProbeTargetField()
    {
        try
        {
            object first = new(), second = new();
            Func<string?> a = first.ToString, b = second.ToString;
            var list = a + b;
            var bound = TargetField(list);
            return ReferenceEquals(TargetField(a), first) && !ReferenceEquals(bound, first) && !ReferenceEquals(bound, second);
        }
        catch (Exception e) when (e is MissingFieldException or MissingMemberException or NotSupportedException) { return false; }
    }
}
