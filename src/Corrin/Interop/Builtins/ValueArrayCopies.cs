using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// Host members that copy the elements of arrays and lists. An element of an interpreted struct is a value
/// block owned by one location, but host code copies references: after <c>Clone</c>, <c>Array.Copy</c> or
/// <c>ToArray</c> two locations would share a block, and a change made in place through one would show in
/// the other. These routines call the member and then give every location it wrote a value of its own:
/// elements of an existing array keep their blocks and take the copied fields (so references to them
/// stay right), elements of a new array or list get copies. Other element types pass straight through.
/// </summary>
internal static class ValueArrayCopies
{
    private static readonly MethodInfo ArrayClone = typeof(Array).GetMethod(nameof(Array.Clone))!;

    /// <summary>The routine for a host call site whose member copies array or list elements, or null.</summary>
    public static RedirectionRoutine? RoutineFor(HostMethodRef target)
    {
        var m = target.Method;
        var type = m.DeclaringType;
        if (type == typeof(Array)) return ArrayRoutine(m, target);
        if (type == typeof(Enumerable))
            return m.Name is nameof(Enumerable.ToArray) or nameof(Enumerable.ToList) && ValueElement(target.MethodArgs) ? CopiesIntoResult : null;
        if (type == typeof(RuntimeHelpers))
            return m.Name == nameof(RuntimeHelpers.GetSubArray) && ValueElement(target.MethodArgs) ? CopiesIntoResult : null;
        if (type is { IsGenericType: true } && type.GetGenericTypeDefinition() == typeof(List<>) && ValueElement(target.DeclaringType.TypeArgs))
            return ListRoutine(m);
        return null;
    }

    // Only lists and arrays of interpreted structs need more than the host call.
    private static bool ValueElement(CorrinType[]? args) => args is [{ Kind: ValueKind.Value }, ..];

    private static RedirectionRoutine? ArrayRoutine(MethodBase m, HostMethodRef target)
    {
        var ps = m.GetParameters();
        switch (m.Name)
        {
            case nameof(Array.Clone) when m == ArrayClone:
                return (ref RedirectionCall c) =>
                {
                    var copy = ((Array?)c.GetObject(0) ?? throw new NullReferenceException()).Clone();
                    OwnAll((Array)copy);
                    c.Return(copy);
                };
            case nameof(Array.Copy) or nameof(Array.ConstrainedCopy) when ps.Length == 5:
                bool constrained = m.Name == nameof(Array.ConstrainedCopy);
                bool wide = ps[4].ParameterType == typeof(long);
                return (ref RedirectionCall c) =>
                {
                    var src = (Array?)c.GetObject(0);
                    var dst = (Array?)c.GetObject(2);
                    long from = wide ? c.GetLong(1) : c.GetInt(1), at = wide ? c.GetLong(3) : c.GetInt(3), length = wide ? c.GetLong(4) : c.GetInt(4);
                    var kept = Keep(dst, at, length);
                    if (constrained) Array.ConstrainedCopy(src!, (int)from, dst!, (int)at, (int)length);
                    else if (wide) Array.Copy(src!, from, dst!, at, length);
                    else Array.Copy(src!, (int)from, dst!, (int)at, (int)length);
                    Restore(dst, at, kept);
                };
            case nameof(Array.Copy) when ps.Length == 3:
                bool wide3 = ps[2].ParameterType == typeof(long);
                return (ref RedirectionCall c) =>
                {
                    var src = (Array?)c.GetObject(0);
                    var dst = (Array?)c.GetObject(1);
                    long length = wide3 ? c.GetLong(2) : c.GetInt(2);
                    long at = dst?.Rank == 1 ? dst.GetLowerBound(0) : 0;
                    var kept = Keep(dst, at, length);
                    if (wide3) Array.Copy(src!, dst!, length);
                    else Array.Copy(src!, dst!, (int)length);
                    Restore(dst, at, kept);
                };
            case nameof(Array.CopyTo) when ps.Length == 2:
                bool wideTo = ps[1].ParameterType == typeof(long);
                return (ref RedirectionCall c) =>
                {
                    var src = (Array?)c.GetObject(0) ?? throw new NullReferenceException();
                    var dst = (Array?)c.GetObject(1);
                    long at = wideTo ? c.GetLong(2) : c.GetInt(2);
                    var kept = Keep(dst, at, src.LongLength);
                    if (wideTo) src.CopyTo(dst!, at);
                    else src.CopyTo(dst!, (int)at);
                    Restore(dst, at, kept);
                };
            case nameof(Array.Fill) when ValueElement(target.MethodArgs):
                return (ref RedirectionCall c) =>
                {
                    var dst = (Array?)c.GetObject(0);
                    long at = ps.Length == 4 ? c.GetInt(2) : 0;
                    long length = ps.Length == 4 ? c.GetInt(3) : dst?.LongLength ?? 0;
                    var kept = Keep(dst, at, length);
                    Invoke(ref c);
                    Restore(dst, at, kept);
                };
            case nameof(Array.Resize) when ValueElement(target.MethodArgs):
                return (ref RedirectionCall c) =>
                {
                    var element = c.GenericArguments[0];
                    var old = (CorrinObject[]?)c.GetObject(0);
                    int size = c.GetInt(1);
                    if (size < 0) throw new ArgumentOutOfRangeException("newSize", "Non-negative number required.");
                    if (old != null && old.Length == size) return;
                    // a new array with blocks of its own, the old elements copied in
                    var grown = (CorrinObject[])Arrays.New(element, size);
                    if (old != null)
                        for (int i = 0; i < Math.Min(size, old.Length); i++)
                            if (old[i] != null) grown[i].CopyFrom(old[i]);
                    c.SetArgument(0, grown);
                };
        }
        return null;
    }

    private static RedirectionRoutine? ListRoutine(MethodBase m)
    {
        var ps = m.GetParameters();
        switch (m.Name)
        {
            case ".ctor" when ps is [{ ParameterType.IsGenericType: true }]:
                return CopiesIntoResult;
            case nameof(List<int>.ToArray) or nameof(List<int>.GetRange):
                return CopiesIntoResult;
            case nameof(List<int>.AddRange) or nameof(List<int>.InsertRange):
                bool insert = m.Name == nameof(List<int>.InsertRange);
                return (ref RedirectionCall c) =>
                {
                    var list = (IList)c.GetObject(0)!;
                    int before = list.Count;
                    int at = insert ? c.GetInt(1) : before;
                    Invoke(ref c);
                    OwnRange(list, at, list.Count - before);
                };
            case nameof(List<int>.CopyTo):
                return (ref RedirectionCall c) =>
                {
                    var list = (IList)c.GetObject(0)!;
                    // CopyTo(array), CopyTo(array, arrayIndex), CopyTo(index, array, arrayIndex, count)
                    var dst = (Array?)c.GetObject(ps.Length == 4 ? 2 : 1);
                    long at = ps.Length switch { 1 => 0, 2 => c.GetInt(2), _ => c.GetInt(3) };
                    long length = ps.Length == 4 ? c.GetInt(4) : list.Count;
                    var kept = Keep(dst, at, length);
                    Invoke(ref c);
                    Restore(dst, at, kept);
                };
        }
        return null;
    }

    /// <summary>Calls the member, then gives every element of the new array or list it returns a block of its own.</summary>
    private static void CopiesIntoResult(ref RedirectionCall c)
    {
        var result = Invoke(ref c);
        if (result is Array a) OwnAll(a);
        else if (result is IList list) OwnRange(list, 0, list.Count);
        c.Return(result);
    }

    private static object? Invoke(ref RedirectionCall c)
    {
        var m = c.Method;
        bool instance = !m.IsStatic && !c.CreatesNewObject;
        int first = instance ? 1 : 0;
        var args = new object?[c.ArgumentCount - first];
        for (int i = 0; i < args.Length; i++) args[i] = c.GetObject(i + first);
        if (c.CreatesNewObject) return ((ConstructorInfo)m).Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);
        var receiver = instance ? c.GetObject(0) ?? throw new NullReferenceException() : null;
        return m.Invoke(receiver, BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    // The blocks a range of an existing array holds before host code overwrites it (null when it holds none:
    // numbers, references to classes, or elements host code has not filled).
    private static CorrinObject?[]? Keep(Array? dst, long at, long length)
    {
        if (dst is not CorrinObject[] blocks || length <= 0) return null;
        long start = Math.Max(0, at), end = Math.Min(blocks.LongLength, at + length);
        CorrinObject?[]? kept = null;
        for (long i = start; i < end; i++)
            if (blocks[i] is { Type.IsValueType: true } b) (kept ??= new CorrinObject?[end - start])[i - start] = b;
        return kept;
    }

    // Struct assignment into the kept blocks: each location keeps its block and takes the value written there.
    private static void Restore(Array? dst, long at, CorrinObject?[]? kept)
    {
        if (kept == null) return;
        var blocks = (CorrinObject[])dst!;
        long start = Math.Max(0, at);
        // what was written, read before any kept block changes: a copy within one array writes blocks that
        // are themselves kept further on
        var written = new CorrinObject?[kept.Length];
        var keptSet = new HashSet<CorrinObject>(ReferenceEqualityComparer.Instance);
        foreach (var k in kept) if (k != null) keptSet.Add(k);
        for (long i = 0; i < kept.Length; i++)
        {
            var w = blocks[start + i];
            written[i] = w != null && keptSet.Contains(w) && !ReferenceEquals(w, kept[i]) ? w.Clone() : w;
        }
        for (long i = 0; i < kept.Length; i++)
        {
            var w = written[i];
            var own = kept[i];
            if (own != null && w != null) { if (!ReferenceEquals(own, w)) own.CopyFrom(w); blocks[start + i] = own; }
            else if (own == null && w is { Type.IsValueType: true }) blocks[start + i] = w.Clone();
        }
    }

    private static void OwnAll(Array a)
    {
        if (a is CorrinObject[] blocks)
        {
            for (int i = 0; i < blocks.Length; i++)
                if (blocks[i] is { Type.IsValueType: true } b) blocks[i] = b.Clone();
            return;
        }
        if (a.Rank == 1 || a.Length == 0 || !typeof(CorrinObject).IsAssignableFrom(a.GetType().GetElementType())) return;
        var idx = new int[a.Rank];
        for (long n = 0; n < a.LongLength; n++)
        {
            long rest = n;
            for (int d = a.Rank - 1; d >= 0; d--) { int len = a.GetLength(d); idx[d] = (int)(rest % len) + a.GetLowerBound(d); rest /= len; }
            if (a.GetValue(idx) is CorrinObject { Type.IsValueType: true } b) a.SetValue(b.Clone(), idx);
        }
    }

    private static void OwnRange(IList list, int at, int count)
    {
        for (int i = Math.Max(0, at); i < Math.Min(list.Count, at + count); i++)
            if (list[i] is CorrinObject { Type.IsValueType: true } b) list[i] = b.Clone();
    }
}
