using System.Runtime.CompilerServices;
using Corrin.Runtime;

namespace Corrin.Types;

/// <summary>
/// The size a program struct has natively (what <c>sizeof(T)</c> and <c>Unsafe.SizeOf&lt;T&gt;()</c> answer): its
/// fields laid out as the runtime lays them out (in order, each at its alignment, the whole rounded to the largest;
/// at their offsets for explicit layout; references first, then larger fields first, where the struct holds
/// references), capped by the declared packing and at least the declared size.
/// </summary>
internal static class NativeSize
{
    public static int Of(CorrinType t) => Layout(t).Size;

    /// <summary>Where each instance field of a program struct starts natively, in bytes (in <see cref="CorrinType.InstanceFields"/> order).</summary>
    public static int[] FieldOffsets(CorrinType t) => Layout(t).Offsets ?? [];

    /// <summary>
    /// Whether a value of the type is unmanaged natively (numbers, bool, char, enums, host structs without references
    /// and program structs made of such): what the memory helpers take.
    /// </summary>
    public static bool IsUnmanaged(CorrinType t)
    {
        if (t.IsEnum) return true;
        if (!t.IsValueType || t.IsPointer || t.IsByRef) return false;
        if (t.IsInterpreted) return t.InstanceFields.All(f => IsUnmanaged(f.FieldType));
        var h = t.HostRepresentation;
        if (h.IsPrimitive || h.IsEnum) return true;
        return !(bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(h).Invoke(null, null)!;
    }

    /// <summary>Whether a struct's native form is its managed one (numbers only; no bool, char or reference fields).</summary>
    public static bool IsBlittable(CorrinType t) => t.IsEnum || t.IsValueType && (t.IsInterpreted
        ? t.InstanceFields.All(f => IsBlittable(f.FieldType))
        : t.HostRepresentation.IsPrimitive && t.HostRepresentation != typeof(bool) && t.HostRepresentation != typeof(char));

    private static (int Size, int Align, int[]? Offsets) Layout(CorrinType t)
    {
        if (t.IsEnum) { int e = Values.EnumSize(t); return (e, e, null); }
        if (!t.IsValueType || t.IsPointer || t.IsByRef) return (IntPtr.Size, IntPtr.Size, null);
        if (!t.IsInterpreted)
        {
            var h = t.HostRepresentation;
            int size = RuntimeHelpers.SizeOf(h.TypeHandle);
            return (size, Math.Min(8, size & -size), null);
        }
        var def = t.Definition!;
        int pack = def.PackingSize > 0 ? def.PackingSize : 8;
        var fields = t.InstanceFields.Select((f, index) => (f, layout: Layout(f.FieldType), index)).ToList();
        var offsets = new int[fields.Count];
        int align = 1, end = 0;
        if (def.IsExplicitLayout)
        {
            foreach (var (f, layout, index) in fields)
            {
                align = Math.Max(align, Math.Min(pack, layout.Align));
                offsets[index] = f.Definition.Offset;
                end = Math.Max(end, f.Definition.Offset + layout.Size);
            }
        }
        else
        {
            bool holdsReferences = fields.Any(x => !x.f.FieldType.IsValueType);
            var order = holdsReferences
                ? fields.OrderByDescending(x => !x.f.FieldType.IsValueType).ThenByDescending(x => x.layout.Size).ToList()
                : fields;
            foreach (var (_, layout, index) in order)
            {
                int a = Math.Min(pack, layout.Align);
                align = Math.Max(align, a);
                offsets[index] = (end + a - 1) / a * a;
                end = offsets[index] + layout.Size;
            }
        }
        int total = (end + align - 1) / align * align;
        return (Math.Max(Math.Max(total, def.ClassSize), 1), align, offsets);
    }
}
