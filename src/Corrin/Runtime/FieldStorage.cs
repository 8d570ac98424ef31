using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Corrin.Execution;
using Corrin.Types;

namespace Corrin.Runtime;

// Blocks of field slots, held inline by the classes of interpreted instances: a block of n slots is n slots one
// after the other. Small sizes have a block of their own; larger ones are a power-of-two block followed by the rest.
// Public because the host classes built per interpreted type (in an assembly of their own) declare fields of them.
/// <summary>1 field slot of an interpreted instance.</summary>
[InlineArray(1)] public struct Slots1 { private Slot _s; }
/// <summary>2 field slots of an interpreted instance.</summary>
[InlineArray(2)] public struct Slots2 { private Slot _s; }
/// <summary>3 field slots of an interpreted instance.</summary>
[InlineArray(3)] public struct Slots3 { private Slot _s; }
/// <summary>4 field slots of an interpreted instance.</summary>
[InlineArray(4)] public struct Slots4 { private Slot _s; }
/// <summary>5 field slots of an interpreted instance.</summary>
[InlineArray(5)] public struct Slots5 { private Slot _s; }
/// <summary>6 field slots of an interpreted instance.</summary>
[InlineArray(6)] public struct Slots6 { private Slot _s; }
/// <summary>7 field slots of an interpreted instance.</summary>
[InlineArray(7)] public struct Slots7 { private Slot _s; }
/// <summary>8 field slots of an interpreted instance.</summary>
[InlineArray(8)] public struct Slots8 { private Slot _s; }
/// <summary>16 field slots of an interpreted instance.</summary>
[InlineArray(16)] public struct Slots16 { private Slot _s; }
/// <summary>32 field slots of an interpreted instance.</summary>
[InlineArray(32)] public struct Slots32 { private Slot _s; }
/// <summary>64 field slots of an interpreted instance.</summary>
[InlineArray(64)] public struct Slots64 { private Slot _s; }
/// <summary>128 field slots of an interpreted instance.</summary>
[InlineArray(128)] public struct Slots128 { private Slot _s; }
/// <summary>256 field slots of an interpreted instance.</summary>
[InlineArray(256)] public struct Slots256 { private Slot _s; }
/// <summary>512 field slots of an interpreted instance.</summary>
[InlineArray(512)] public struct Slots512 { private Slot _s; }
/// <summary>1024 field slots of an interpreted instance.</summary>
[InlineArray(1024)] public struct Slots1024 { private Slot _s; }

// The blocks' fields are storage only: they are reached through CorrinObject.FieldSlot, never by name.
#pragma warning disable CS0169
/// <summary>Two blocks of field slots back to back (both are whole slots, so nothing lies between them).</summary>
public struct SlotPair<TFirst, TRest> where TFirst : struct where TRest : struct
{
    private TFirst _first;
    private TRest _rest;
}

/// <summary>An interpreted instance of a type without a class of its own, holding its field slots inline.</summary>
internal sealed class SlotObject<TSlots> : CorrinObject where TSlots : struct
{
    private TSlots _slots;

    private SlotObject(CorrinType type) : base(type) { }

    public static CorrinObject New(CorrinType type) => new SlotObject<TSlots>(type);
}
#pragma warning restore CS0169

/// <summary>
/// Where an interpreted object's field slots live: in a block of slots right after <see cref="CorrinObject"/>'s one
/// field, declared by the object's class (or, for the classes built per interpreted type, by each class of the chain
/// for the slots its type adds). An object's fields are therefore at one fixed offset from the object, whatever its class.
/// </summary>
internal static class FieldStorage
{
    private static readonly Type[] Small = [typeof(Slots1), typeof(Slots2), typeof(Slots3), typeof(Slots4), typeof(Slots5), typeof(Slots6), typeof(Slots7), typeof(Slots8)];
    private static readonly (int Size, Type Block)[] Powers =
    [
        (1024, typeof(Slots1024)), (512, typeof(Slots512)), (256, typeof(Slots256)), (128, typeof(Slots128)),
        (64, typeof(Slots64)), (32, typeof(Slots32)), (16, typeof(Slots16)), (8, typeof(Slots8)),
    ];
    private static readonly ConcurrentDictionary<int, Func<CorrinType, CorrinObject>> Factories = new();

    /// <summary>The block type of exactly <paramref name="count"/> slots (count &gt; 0).</summary>
    public static Type BlockOf(int count)
    {
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count));
        if (count <= Small.Length) return Small[count - 1];
        foreach (var (size, block) in Powers)
            if (size <= count)
                return size == count ? block : typeof(SlotPair<,>).MakeGenericType(block, BlockOf(count - size));
        throw new InvalidOperationException("unreachable");
    }

    /// <summary>Makes instances of types without a class of their own, with <paramref name="count"/> field slots.</summary>
    public static Func<CorrinType, CorrinObject> FactoryFor(int count)
        => count == 0 ? static t => new CorrinObject(t)
            : Factories.GetOrAdd(count, static n => typeof(SlotObject<>).MakeGenericType(BlockOf(n))
                .GetMethod(nameof(SlotObject<Slots1>.New), BindingFlags.Public | BindingFlags.Static)!
                .CreateDelegate<Func<CorrinType, CorrinObject>>());

    /// <summary>
    /// How many field slots instances of <paramref name="cls"/> (a CorrinObject class) hold. Asked once per type or
    /// built class, so not kept: the classes built for a domain's types are that domain's.
    /// </summary>
    public static int SlotsCarriedBy(Type cls)
    {
        int n = 0;
        for (var t = cls; t != null && t != typeof(CorrinObject); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                if (f.FieldType.IsValueType) n += RuntimeHelpers.SizeOf(f.FieldType.TypeHandle) / Unsafe.SizeOf<Slot>();
        return n;
    }
}
