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

    /// <summary>Whether a struct's native form is its managed one (numbers only; no bool, char or reference fields).</summary>
    public static bool IsBlittable(CorrinType t) => t.IsEnum || t.IsValueType && (t.IsInterpreted
        ? t.InstanceFields.All(f => IsBlittable(f.FieldType))
        : t.HostRepresentation.IsPrimitive && t.HostRepresentation != typeof(bool) && t.HostRepresentation != typeof(char));

    private static (int Size, int Align) Layout(CorrinType t)
    {
        if (t.IsEnum) { int e = Values.EnumSize(t); return (e, e); }
        if (!t.IsValueType || t.IsPointer || t.IsByRef) return (IntPtr.Size, IntPtr.Size);
        if (!t.IsInterpreted)
        {
            var h = t.HostRepresentation;
            int size = RuntimeHelpers.SizeOf(h.TypeHandle);
            return (size, Math.Min(8, size & -size));
        }
        var def = t.Definition!;
        int pack = def.PackingSize > 0 ? def.PackingSize : 8;
        var fields = t.InstanceFields.Select(f => (f, layout: Layout(f.FieldType))).ToList();
        int align = 1, end = 0;
        if (def.IsExplicitLayout)
        {
            foreach (var (f, layout) in fields)
            {
                align = Math.Max(align, Math.Min(pack, layout.Align));
                end = Math.Max(end, f.Definition.Offset + layout.Size);
            }
        }
        else
        {
            bool holdsReferences = fields.Any(x => !x.f.FieldType.IsValueType);
            var order = holdsReferences
                ? fields.OrderByDescending(x => !x.f.FieldType.IsValueType).ThenByDescending(x => x.layout.Size).ToList()
                : fields;
            foreach (var (_, layout) in order)
            {
                int a = Math.Min(pack, layout.Align);
                align = Math.Max(align, a);
                end = (end + a - 1) / a * a + layout.Size;
            }
        }
        int total = (end + align - 1) / align * align;
        return (Math.Max(Math.Max(total, def.ClassSize), 1), align);
    }
}
