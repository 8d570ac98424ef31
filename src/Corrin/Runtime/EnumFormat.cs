using Corrin.Types;

namespace Corrin.Runtime;

/// <summary>Text of interpreted enum values the way the host formats enums: names, flag lists, or the number.</summary>
internal static class EnumFormat
{
    /// <summary>Format strings as the host applies them to enums: G (names), D (number), X (hex digits of the size), F (flags).</summary>
    public static string Format(CorrinType t, long value, string? format)
    {
        switch (format)
        {
            case null or "" or "G" or "g": return Format(t, value);
            case "D" or "d": return t.Kind is ValueKind.U8 ? ((ulong)value).ToString() : t.Kind.Stack() == StackKind.I4 ? ((int)value).ToString() : value.ToString();
            case "X" or "x":
                {
                    int size = Values.EnumSize(t);
                    ulong bits = size == 8 ? (ulong)value : (ulong)value & ((1UL << (size * 8)) - 1);
                    var hex = bits.ToString("X" + size * 2);
                    return format == "x" ? hex.ToLowerInvariant() : hex;
                }
            case "F" or "f": return FormatFlags(t, value) ?? Format(t, value);
        }
        throw new FormatException("Format string can be only \"G\", \"g\", \"X\", \"x\", \"F\", \"f\", \"D\" or \"d\".");
    }

    private static string? FormatFlags(CorrinType t, long value)
    {
        var literals = t.Definition!.Fields.Where(f => f.IsStatic && f.HasConstant).Select(f => (f.Name, Value: Convert.ToInt64(f.Constant))).ToList();
        foreach (var (name, v) in literals) if (v == value) return name;
        var parts = new List<string>();
        long rest = value;
        // Highest literal first, each inserted at the front, so names come out in ascending order:
        // with A=1, B=2, C=4, value 5 takes C, then A, and gives "A, C".
        foreach (var (name, v) in literals.OrderByDescending(l => l.Value))
            if (v != 0 && (rest & v) == v) { parts.Insert(0, name); rest &= ~v; }
        return rest == 0 && parts.Count > 0 ? string.Join(", ", parts) : null;
    }

    public static string Format(CorrinType t, long value)
    {
        var d = t.Definition!;
        if (t.Kind.Stack() == StackKind.I4) value = (int)value;
        var literals = d.Fields.Where(f => f.IsStatic && f.HasConstant)
            .Select(f => (f.Name, Value: Convert.ToInt64(f.Constant))).ToList();
        foreach (var (name, v) in literals) if (v == value) return name;
        bool flags = d.CustomAttributes.Any(a => a.AttributeType.FullName == "System.FlagsAttribute");
        // Zero is kept out because it would leave nothing to cover and return an empty string
        // instead of the number.
        if (flags && value != 0)
        {
            var parts = new List<string>();
            long rest = value;
            foreach (var (name, v) in literals.OrderByDescending(l => l.Value))
                if (v != 0 && (rest & v) == v) { parts.Insert(0, name); rest &= ~v; }
            // One uncovered bit discards the names: 9 over literals 1, 2 and 4 leaves 8, so the
            // result is "9".
            if (rest == 0) return string.Join(", ", parts);
        }
        return t.Kind is ValueKind.U8 ? ((ulong)value).ToString() : t.Kind is ValueKind.U4 ? ((uint)value).ToString() : value.ToString();
    }
}
