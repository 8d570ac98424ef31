using System.Reflection;
using Corrin.Execution;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// What interpreted code holds for a by-ref-like host enumerator a host method returns (<c>Split</c> over a span
/// of numbers, <c>Regex.EnumerateSplits</c> ...), which cannot live in an interpreter slot: the emitted stub runs the
/// host enumerator to its end when the method returns and keeps its elements (spans among them view the
/// argument's memory where they point into it). <c>GetEnumerator</c>, <c>MoveNext</c>, <c>Current</c>,
/// <c>Reset</c> and <c>Dispose</c> of the enumerator type then walk that list; a copy of the value walks a copy.
/// </summary>
internal sealed class HeldEnumerator(Slot[] items) : IDisposable, IHeldValue
{
    private int _index = -1;

    /// <summary>The element type of a by-ref-like enumerator type (its <c>Current</c>), or null when it is none or cannot be held.</summary>
    public static Type? CurrentOf(Type enumerator)
    {
        if (!enumerator.IsByRefLike || ValueKinds.IsSpan(enumerator) || enumerator.IsGenericTypeDefinition) return null;
        var move = enumerator.GetMethod("MoveNext", BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        var current = enumerator.GetProperty("Current", BindingFlags.Public | BindingFlags.Instance)?.GetMethod;
        if (move?.ReturnType != typeof(bool) || current == null || current.ReturnType.IsByRef || current.ReturnType.IsPointer) return null;
        var t = current.ReturnType;
        return !t.IsByRefLike || ValueKinds.IsSpan(t) ? t : null;
    }

    /// <summary>The routine for a member of an enumerator held this way, or null.</summary>
    public static RedirectionRoutine? RoutineFor(HostMethodRef target)
    {
        var m = target.Method;
        if (m.IsStatic || m.DeclaringType is not { } dt || CurrentOf(dt) == null) return null;
        return (m.Name, m.GetParameters().Length) switch
        {
            ("GetEnumerator", 0) => (ref RedirectionCall c) => c.Return(Self(ref c).Copy()),
            ("MoveNext", 0) => (ref RedirectionCall c) => c.ReturnBool(Self(ref c).MoveNext()),
            ("get_Current", 0) => (ref RedirectionCall c) => c.Entry(0) = Self(ref c).Current,
            ("Reset", 0) => (ref RedirectionCall c) => Self(ref c)._index = -1,
            ("Dispose", 0) => (ref RedirectionCall c) => { },
            _ => null,
        };
    }

    // foreach disposes the host enumerator through IDisposable (a by-ref-like type may implement it); it was disposed when drained
    public void Dispose() { }

    private static HeldEnumerator Self(ref RedirectionCall c)
        => Pointers.LoadObject(ref c.Entry(0)) as HeldEnumerator ?? throw new InvalidOperationException("enumerator used before it was made");

    private HeldEnumerator Copy() => (HeldEnumerator)MemberwiseClone();

    public object CopyOfValue() => Copy();

    private bool MoveNext()
    {
        if (_index < items.Length) _index++;
        return _index < items.Length;
    }

    private Slot Current => (uint)_index < (uint)items.Length ? items[_index] : default;
}
