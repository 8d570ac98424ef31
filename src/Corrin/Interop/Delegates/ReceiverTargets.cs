using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// The delegate targets of one receiver, one per method. Most receivers have delegates over one method only (a
/// closure, a handler), so the first is held in place and a table is made only for a second. Used under a lock.
/// </summary>
internal sealed class ReceiverTargets
{
    private DelegateTarget? _first;
    private Dictionary<CorrinMethod, DelegateTarget>? _more;

    /// <summary>The target of <paramref name="method"/>, if one was added.</summary>
    public DelegateTarget? Find(CorrinMethod method)
    {
        if (_first != null && ReferenceEquals(_first.Method, method)) return _first;
        return _more != null && _more.TryGetValue(method, out var t) ? t : null;
    }

    /// <summary>Adds the target of a method not added before; answers it.</summary>
    public DelegateTarget Add(DelegateTarget target)
    {
        if (_first == null) _first = target;
        else (_more ??= new()).Add(target.Method, target);
        return target;
    }
}
