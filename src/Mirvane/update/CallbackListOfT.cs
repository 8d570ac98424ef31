/*
 * Keeps an ordered list of callbacks and hands each the same value when invoked.
 */
namespace Mirvane.Bundles;

/// <summary>Subscribers taking one argument; see <see cref="CallbackList"/>.</summary>
internal sealed class CallbackList<T>
{
    private readonly List<Action<T>> _items = new();

    public int Count => _items.Count;
    public void Add(Action<T>? callback) { if (callback != null) _items.Add(callback); }
    public void Remove(Action<T>? callback) { if (callback != null) { int i = _items.LastIndexOf(callback); if (i >= 0) _items.RemoveAt(i); } }
    public void Clear() => _items.Clear();

    public void Invoke(T value)
    {
        // The copy fixes this round: callbacks added meanwhile wait, removed ones still run, and
        // an exception skips the rest.
        foreach (var c in _items.ToArray()) c(value);
    }
}
