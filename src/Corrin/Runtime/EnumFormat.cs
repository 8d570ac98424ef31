using Corrin.Types;

namespace Corrin.Runtime;

/// <summary>Text of interpreted enum values the way the host formats enums: names, flag lists, or the number.</summary>
internal static class EnumFormat
{
    public static string Format(CorrinType t, long value)
    {
        var d = t.Definition!;
        if (t.Kind.Stack() == StackKind.I4) value = (int)value;
        var literals = d.Fields.Where(f => f.IsStatic && f.HasConstant)
            .Select(f => (f.Name, Value: Convert.ToInt64(f.Constant))).ToList();
        foreach (var (name, v) in literals) if (v == value) return name;
        bool flags = d.CustomAttributes.Any(a => a.AttributeType.FullName == "System.FlagsAttribute");
        if (flags && value != 0)
        {
            var parts = new List<string>();
            long rest = value;
            foreach (var (name, v) in literals.OrderByDescending(l => l.Value))
                if (v != 0 && (rest & v) == v) { parts.Insert(0, name); rest &= ~v; }
            if (rest == 0) return string.Join(", ", parts);
        }
        return t.Kind is ValueKind.U8 ? ((ulong)value).ToString() : t.Kind is ValueKind.U4 ? ((uint)value).ToString() : value.ToString();
    }
}
