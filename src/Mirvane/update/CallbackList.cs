namespace Mirvane.Bundles;

/// <summary>
/// Subscribers called in subscription order. Subscribing twice calls twice; unsubscribing removes
/// the last matching subscription. Invoking walks a copy, so a subscriber may unsubscribe itself.
/// </summary>
internal sealed class CallbackList
{
    private readonly List<Action> _items = new();

    public int Count => _items.Count;
    public void Add(Action? callback) { if (callback != null) _items.Add(callback); }
    public void Remove(Action? callback) { if (callback != null) { int i = _items.LastIndexOf(callback); if (i >= 0) _items.RemoveAt(i); } }
    public void Clear() => _items.Clear();

    public void Invoke()
    {
        foreach (var c in _items.ToArray()) c();
    }
}
