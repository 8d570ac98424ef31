/*
 * Shows how generic constraints, interfaces and struct copying affect small containers, and
 * returns the results as text. Pool reuses returned objects, Registry keeps entities in key order,
 * and Ring holds the latest values in a fixed array. Run drives them with Monster, Chest and Coin,
 * which share IEntity, and contrasts edits made through a ref with edits made to a boxed or
 * unboxed copy.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Text;

/// <summary>
/// Describe has a default body; a type that does not define its own, such as Chest or Coin, offers
/// it only through the interface or a constrained type parameter.
/// </summary>
public interface IEntity { int Id { get; } string Describe() => $"entity {Id}"; }
public class Monster : IEntity { public int Id { get; init; } public string Kind = "slime"; public string Describe() => $"{Kind} {Id}"; }
public class Chest : IEntity { public int Id { get; init; } }
public struct Coin : IEntity { public int Id { get; set; } public int Value; public short Wear; public void Polish() => Value++; }

public sealed class Pool<T> where T : class, IEntity, new()
{
    private readonly Stack<T> _free = new();
    private int _made;
    /// <summary>
    /// Reuses the most recently returned item, with its state as it was left. _made grows only when
    /// the stack is empty, so two rents, a return and a third rent leave it at 2.
    /// </summary>
    public T Rent() { if (_free.TryPop(out var t)) return t; _made++; return new T(); }
    public void Return(T item) => _free.Push(item);
    public int Made => _made;
}

public sealed class Registry<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>> where TKey : notnull, IComparable<TKey> where TValue : IEntity
{
    private readonly SortedList<TKey, TValue> _items = new();
    /// <summary>
    /// Reading a missing key throws, while writing adds or replaces. TryFind is the lookup that
    /// does not throw.
    /// </summary>
    public TValue this[TKey key] { get => _items[key]; set => _items[key] = value; }
    public bool TryFind(TKey key, out TValue value) => _items.TryGetValue(key, out value!);
    /// <summary>
    /// Lazy: nothing is filtered until enumeration. As an instance method it is chosen over LINQ's
    /// Where, so pick receives values, not key-value pairs.
    /// </summary>
    public IEnumerable<TValue> Where(Func<TValue, bool> pick) { foreach (var v in _items.Values) if (pick(v)) yield return v; }
    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

public sealed class Ring<T> : IEnumerable<T> where T : struct
{
    private readonly T[] _buf;
    private int _start, _count;
    public Ring(int capacity) => _buf = new T[capacity];
    /// <summary>
    /// Writes just past the newest item. When full, that slot holds the oldest, so _start moves on:
    /// with capacity 3, pushing 1 to 5 leaves 3, 4, 5 with _start at 2.
    /// </summary>
    public void Push(T v) { _buf[(_start + _count) % _buf.Length] = v; if (_count < _buf.Length) _count++; else _start = (_start + 1) % _buf.Length; }
    /// <summary>
    /// Index 0 is the oldest item. Returning a ref lets callers change the stored struct in place;
    /// the index is not checked against _count.
    /// </summary>
    public ref T this[int i] => ref _buf[(_start + i) % _buf.Length];
    public IEnumerator<T> GetEnumerator() { for (int i = 0; i < _count; i++) yield return this[i]; }
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

public static class Program
{
    static string Names<T>(IEnumerable<T> xs) where T : IEntity => string.Join(",", xs.Select(x => x.Describe()));
    /// <summary>
    /// Ties keep the earlier value, and an empty argument list makes Aggregate throw.
    /// </summary>
    static T Largest<T>(params T[] xs) where T : IComparable<T> => xs.Aggregate((a, b) => a.CompareTo(b) >= 0 ? a : b);
    static int SizeOf<T>() where T : unmanaged => System.Runtime.CompilerServices.Unsafe.SizeOf<T>();
    static T Make<T>() where T : new() => new T();

    public static string Run()
    {
        var sb = new StringBuilder();
        var pool = new Pool<Monster>();
        var a = pool.Rent(); var b = pool.Rent();
        pool.Return(a);
        var c = pool.Rent();
        sb.AppendLine($"{pool.Made} {ReferenceEquals(a, c)} {b.Describe()} {((IEntity)new Chest { Id = 4 }).Describe()}");
        var reg = new Registry<string, IEntity>
        {
            ["b"] = new Monster { Id = 2, Kind = "bat" }, ["a"] = new Chest { Id = 1 }, ["c"] = new Coin { Id = 3, Value = 9 },
        };
        reg["d"] = new Monster { Id = 5 };
        sb.AppendLine($"{string.Join(" ", reg.Select(kv => kv.Key + kv.Value.Id))} {reg.TryFind("c", out var found)} {found.Describe()} {reg.TryFind("x", out _)}");
        sb.AppendLine(Names(reg.Where(e => e is Monster)));
        var ring = new Ring<Coin>(3);
        for (int i = 1; i <= 5; i++) ring.Push(new Coin { Id = i, Value = i * 10 });
        ring[0].Polish();
        ref var last = ref ring[2];
        last.Value = -1;
        sb.AppendLine(string.Join(" ", ring.Select(x => $"{x.Id}:{x.Value}")));
        var coin = new Coin { Id = 7 };
        // Boxing copies coin while Value is 0. Polishing coin makes it 1, and polishing the cast
        // changes only a temporary, so the box stays at 0.
        IEntity boxed = coin;
        coin.Polish();
        ((Coin)boxed).Polish();
        // Coin's 4 + 4 + 2 bytes are padded to 12 for int alignment, and (int, byte) takes 8.
        sb.AppendLine($"{coin.Value} {((Coin)boxed).Value} {boxed.Describe()} {Largest(3, 9, 2)} {Largest("pear", "apple")} {SizeOf<Coin>()} {SizeOf<(int, byte)>()} {Make<Monster>().Kind} {Make<Coin>().Value}");
        var cache = new Dictionary<Type, object> { [typeof(Monster)] = "m", [typeof(Coin)] = 1 };
        sb.AppendLine($"{cache[typeof(Monster)]} {cache.ContainsKey(typeof(Chest))} {typeof(Pool<Monster>).Name} {typeof(Registry<,>).GetGenericArguments().Length} {new Ring<int>(1).GetType().GetGenericArguments()[0].Name}");
        return sb.ToString();
    }
}
