using System.Runtime.CompilerServices;

namespace Corrin.Interop;

/// <summary>
/// Copies of boxed host structs. Loads of changeable host structs copy their box; the runtime's general copy
/// (<see cref="RuntimeHelpers.GetObjectValue"/>) is a call into the runtime, so each struct type gets a typed
/// copy (unbox and box again) where dynamic code is allowed, found through a small cache keyed by the box's type.
/// </summary>
internal static class HostBoxes
{
    private abstract class Copier
    {
        public abstract object Copy(object box);
    }

    private sealed class Copier<T> : Copier where T : struct
    {
        public override object Copy(object box) => Unsafe.Unbox<T>(box);
    }

    /// <summary>Falls back to the runtime's copy (types that cannot be instantiated without dynamic code).</summary>
    private sealed class RuntimeCopier : Copier
    {
        public static readonly RuntimeCopier Instance = new();
        public override object Copy(object box) => RuntimeHelpers.GetObjectValue(box)!;
    }

    private sealed record Entry(Type Type, Copier Copier);

    // direct-mapped by the type's hash: a few struct types in turn (vectors of two and three components) stay cached
    private static readonly Entry?[] Recent = new Entry?[16];
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Copier> All = new();

    /// <summary>A copy of <paramref name="box"/> when it is a boxed struct; other objects as they are.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? Copy(object? box)
    {
        if (box == null) return null;
        var t = box.GetType();
        var e = Recent[RuntimeHelpers.GetHashCode(t) & (Recent.Length - 1)];
        if (e != null && ReferenceEquals(e.Type, t)) return e.Copier.Copy(box);
        return CopySlow(box, t);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static object? CopySlow(object box, Type t)
    {
        if (!t.IsValueType) return box is IHeldValue held ? held.CopyOfValue() : box; // (a by-ref-like enumerator's stand-in)
        var copier = All.GetOrAdd(t, Make);
        Recent[RuntimeHelpers.GetHashCode(t) & (Recent.Length - 1)] = new Entry(t, copier);
        return copier.Copy(box);
    }

    private static Copier Make(Type t)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported || t.IsByRefLike || t.IsGenericTypeDefinition) return RuntimeCopier.Instance;
        try { return (Copier)Activator.CreateInstance(typeof(Copier<>).MakeGenericType(t))!; }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException) { return RuntimeCopier.Instance; }
    }
}
