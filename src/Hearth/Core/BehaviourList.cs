namespace Hearth.Core;

/// <summary>
/// Behaviours that receive one per-frame callback, in registration order. Additions made while the
/// list is walked wait in a side list until the next walk; removals only mark the entry stale
/// (the behaviour's registration number moved on), and stale entries are dropped before a walk.
/// So the list never changes under a walk.
/// </summary>
internal sealed class BehaviourList
{
    private Entry[] _items = new Entry[64];
    private int _count;
    private readonly List<Entry> _pending = new();
    private int _stale;

    internal readonly struct Entry
    {
        public readonly Behaviour Behaviour;
        public readonly Action<Behaviour> Callback;
        public readonly int Registration;

        public Entry(Behaviour behaviour, Action<Behaviour> callback, int registration)
        {
            Behaviour = behaviour;
            Callback = callback;
            Registration = registration;
        }

        // Disabling also moves the registration number on, so one comparison tells both.
        public bool IsCurrent => Behaviour._registration == Registration;
    }

    public int Count => _count + _pending.Count - _stale;

    public void Add(Behaviour behaviour, Action<Behaviour> callback) =>
        _pending.Add(new Entry(behaviour, callback, behaviour._registration));

    /// <summary>Notes that one entry went stale; it is dropped before the next walk.</summary>
    public void MarkStale() => _stale++;

    /// <summary>Drops stale entries and takes in pending ones. Call only between walks.</summary>
    public void Prepare()
    {
        if (_stale > 0)
        {
            int w = 0;
            for (int i = 0; i < _count; i++)
                if (_items[i].IsCurrent) _items[w++] = _items[i];
            Array.Clear(_items, w, _count - w);
            _count = w;
            int p = 0;
            for (int i = 0; i < _pending.Count; i++)
                if (_pending[i].IsCurrent) _pending[p++] = _pending[i];
            _pending.RemoveRange(p, _pending.Count - p);
            _stale = 0;
        }
        if (_pending.Count > 0)
        {
            if (_count + _pending.Count > _items.Length)
                Array.Resize(ref _items, Math.Max(_items.Length * 2, _count + _pending.Count));
            foreach (var e in _pending) _items[_count++] = e;
            _pending.Clear();
        }
    }

    /// <summary>Calls every current entry's callback; entries that go stale during the walk are skipped.</summary>
    public void Walk()
    {
        Prepare();
        var items = _items;
        int count = _count;
        int i = 0;
        // One protected region around the loop rather than one per call keeps the loop tight; after
        // a failure the walk resumes with the next entry.
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var e = items[i];
                    if (e.IsCurrent) e.Callback(e.Behaviour);
                }
            }
            catch (Exception ex)
            {
                Lifecycle.ReportCallbackError(ex, items[i].Behaviour);
                i++;
            }
        }
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        _pending.Clear();
        _stale = 0;
    }
}
