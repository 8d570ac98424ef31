/*
 * Maps full names to loaded types in one dictionary that is also the lock for each access, with
 * name lookups going through TryGetValue and enumeration working on copies.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Corrin.Types;

namespace Corrin.Runtime;

/// <summary>The loaded-type table: full name → type; a missing name raises key-not-found; '/' and '+' both name nested types.</summary>
internal sealed class LoadedTypeTable : IReadOnlyDictionary<string, CorrinType>
{
    private readonly Dictionary<string, CorrinType> _types = new();

    public void Add(CorrinType t)
    {
        // Stored under FullName unchanged, while lookups rewrite '/' to '+', so FullName must
        // spell nesting with '+' to be found. A later type of the same name replaces the earlier
        // one.
        lock (_types) _types[t.FullName] = t;
    }

    private static string Normal(string name) => name.Replace('/', '+');

    public CorrinType this[string key] => TryGetValue(key, out var t) ? t : throw new KeyNotFoundException($"type {key} is not loaded");

    public IEnumerable<string> Keys { get { lock (_types) return _types.Keys.ToArray(); } }
    public IEnumerable<CorrinType> Values { get { lock (_types) return _types.Values.ToArray(); } }
    public int Count { get { lock (_types) return _types.Count; } }

    public bool ContainsKey(string key) => TryGetValue(key, out _);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out CorrinType value)
    {
        lock (_types) return _types.TryGetValue(Normal(key), out value);
    }

    public IEnumerator<KeyValuePair<string, CorrinType>> GetEnumerator()
    {
        // The copy is taken under the lock and walked outside it, so an Add during the caller's
        // loop cannot invalidate the enumerator.
        KeyValuePair<string, CorrinType>[] copy;
        lock (_types) copy = _types.ToArray();
        return ((IEnumerable<KeyValuePair<string, CorrinType>>)copy).GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
