using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corrin.Execution;

namespace Corrin.Interop;

/// <summary>
/// Interlocked and Volatile on interpreted locations. A by-ref host call works on a copy that is written back
/// afterwards, which would undo another thread's update made in between; these work on the location itself
/// (a slot of a frame, an object's fields or a type's statics, or an element of a host array), so atomics and
/// plain interpreted reads and writes of the same field see one location.
/// </summary>
internal static class AtomicBuiltins
{
    private static readonly object Fallback = new();

    public static void Register(InteropRegistry r)
    {
        RegisterInterlocked(r);
        RegisterVolatile(r);
    }

    // The 32-bit, 64-bit or reference cell behind a pointer, or a null ref for locations held elsewhere.
    private static ref int IntAt(ref Slot p)
    {
        ref Slot cell = ref Pointers.Cell(ref p);
        if (!Unsafe.IsNullRef(ref cell)) return ref cell.I;
        if (p.O is int[] ints) return ref ints[p.L];
        return ref Unsafe.NullRef<int>();
    }

    private static ref long LongAt(ref Slot p)
    {
        ref Slot cell = ref Pointers.Cell(ref p);
        if (!Unsafe.IsNullRef(ref cell)) return ref cell.L;
        if (p.O is long[] longs) return ref longs[p.L];
        return ref Unsafe.NullRef<long>();
    }

    private static ref object? ObjectAt(ref Slot p)
    {
        ref Slot cell = ref Pointers.Cell(ref p);
        if (!Unsafe.IsNullRef(ref cell)) return ref cell.O;
        // any array of references (covariance included) stores them alike
        if (p.O is Array { Rank: 1 } a && !a.GetType().GetElementType()!.IsValueType && a is object?[] refs)
        {
            if ((ulong)p.L >= (ulong)refs.Length) throw new IndexOutOfRangeException();
            return ref Unsafe.Add(ref Unsafe.As<byte, object?>(ref MemoryMarshal.GetArrayDataReference(a)), (nint)p.L);
        }
        return ref Unsafe.NullRef<object?>();
    }

    private static void RegisterInterlocked(InteropRegistry r)
    {
        var t = typeof(Interlocked);
        foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            var ps = m.GetParameters();
            if (ps.Length == 0 || !ps[0].ParameterType.IsByRef) continue;
            var et = ps[0].ParameterType.GetElementType()!;
            bool generic = m.IsGenericMethodDefinition;
            // unsigned cells change as the signed ones of their width do (the same bits)
            if (et == typeof(uint)) et = typeof(int);
            else if (et == typeof(ulong)) et = typeof(long);
            if (!(generic || et == typeof(int) || et == typeof(long) || et == typeof(object))) continue;
            string name = m.Name;
            if (name is not ("Increment" or "Decrement" or "Add" or "Exchange" or "CompareExchange" or "And" or "Or" or "Read")) continue;
            r.AddRedirection(m, (ref RedirectionCall c) =>
            {
                ref Slot p = ref c.Entry(0);
                if (et == typeof(int) && !Unsafe.IsNullRef(ref IntAt(ref p)))
                {
                    ref int cell = ref IntAt(ref p);
                    c.ReturnInt(name switch
                    {
                        "Increment" => Interlocked.Increment(ref cell),
                        "Decrement" => Interlocked.Decrement(ref cell),
                        "Add" => Interlocked.Add(ref cell, c.GetInt(1)),
                        "Exchange" => Interlocked.Exchange(ref cell, c.GetInt(1)),
                        "And" => Interlocked.And(ref cell, c.GetInt(1)),
                        "Or" => Interlocked.Or(ref cell, c.GetInt(1)),
                        _ => Interlocked.CompareExchange(ref cell, c.GetInt(1), c.GetInt(2)),
                    });
                    return;
                }
                if (et == typeof(long) && !Unsafe.IsNullRef(ref LongAt(ref p)))
                {
                    ref long cell = ref LongAt(ref p);
                    c.ReturnLong(name switch
                    {
                        "Increment" => Interlocked.Increment(ref cell),
                        "Decrement" => Interlocked.Decrement(ref cell),
                        "Add" => Interlocked.Add(ref cell, c.GetLong(1)),
                        "Exchange" => Interlocked.Exchange(ref cell, c.GetLong(1)),
                        "And" => Interlocked.And(ref cell, c.GetLong(1)),
                        "Or" => Interlocked.Or(ref cell, c.GetLong(1)),
                        "Read" => Interlocked.Read(ref cell),
                        _ => Interlocked.CompareExchange(ref cell, c.GetLong(1), c.GetLong(2)),
                    });
                    return;
                }
                if (name is "Exchange" or "CompareExchange" && (et == typeof(object) || generic && !c.GenericArguments[0].IsValueType)
                    && !Unsafe.IsNullRef(ref ObjectAt(ref p)))
                {
                    ref object? cell = ref ObjectAt(ref p);
                    var value = c.Entry(1).O;
                    var old = name == "Exchange" ? Interlocked.Exchange(ref cell, value) : Interlocked.CompareExchange(ref cell, value, c.Entry(2).O);
                    c.Entry(0).O = old;
                    c.Entry(0).L = 0;
                    return;
                }
                // host fields and other locations: under one lock, atomic among these calls
                lock (Fallback)
                {
                    var args = new object?[c.ArgumentCount];
                    for (int i = 0; i < args.Length; i++) args[i] = c.GetObject(i);
                    var mm = generic ? m.MakeGenericMethod(c.GenericArguments.Select(g => g.HostRepresentation).ToArray()) : m;
                    var result = mm.Invoke(null, BindingFlags.DoNotWrapExceptions, null, args, null);
                    c.SetArgument(0, args[0]);
                    c.Return(result);
                }
            });
        }
    }

    /// <summary>Volatile.Read and Write of every element type: a load or store at the location with a full fence.</summary>
    private static void RegisterVolatile(InteropRegistry r)
    {
        foreach (var m in typeof(Volatile).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            var ps = m.GetParameters();
            if (ps.Length == 0 || !ps[0].ParameterType.IsByRef) continue;
            bool read = m.Name == nameof(Volatile.Read);
            if (!read && m.Name != nameof(Volatile.Write)) continue;
            r.AddRedirection(m, (ref RedirectionCall c) =>
            {
                var et = c.GenericArguments.Count > 0 ? c.GenericArguments[0] : c.ArgType(0).ElementType!;
                if (read)
                {
                    Slot v = default;
                    Pointers.Load(ref v, ref c.Entry(0), et);
                    Interlocked.MemoryBarrier();
                    c.Entry(0) = v;
                }
                else
                {
                    Interlocked.MemoryBarrier();
                    Pointers.Store(ref c.Entry(0), ref c.Entry(1), et);
                    Interlocked.MemoryBarrier();
                }
            });
        }
    }
}
