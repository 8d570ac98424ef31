namespace HotUpdateScripts.Core;

/// <summary>
/// A growable array of entities: what the arena walks every frame. Its own code rather than a host
/// list, so that reading an element is an array read inside the interpreter, not a call into the host.
/// </summary>
public sealed class Bag<T> where T : class
{
    private T[] _items = new T[32];

    /// <summary>How many items there are.</summary>
    public int Count { get; private set; }

    /// <summary>The items; only the first <see cref="Count"/> are in use.</summary>
    public T[] Items => _items;

    /// <summary>The item at <paramref name="index"/>.</summary>
    public T this[int index] => index < Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Appends an item.</summary>
    public void Add(T item)
    {
        if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
        _items[Count++] = item;
    }

    /// <summary>Removes the item at <paramref name="index"/>, keeping the order of the others.</summary>
    public void RemoveAt(int index)
    {
        if (index >= Count) throw new ArgumentOutOfRangeException(nameof(index));
        Count--;
        for (int i = index; i < Count; i++) _items[i] = _items[i + 1];
        _items[Count] = null!;
    }
}
