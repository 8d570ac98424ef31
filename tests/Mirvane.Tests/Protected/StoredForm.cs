using System.Reflection;

namespace Mirvane.Tests.Protected;

/// <summary>Reads and changes the private stored fields of a protected value by reflection, as a memory editor would.</summary>
public static class StoredForm
{
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    /// <summary>Every stored 32-bit word and character array of a boxed protected value, by field name (nested words flattened).</summary>
    public static Dictionary<string, object?> Read(object boxed)
    {
        var result = new Dictionary<string, object?>();
        foreach (var f in boxed.GetType().GetFields(Fields))
        {
            var value = f.GetValue(boxed);
            if (f.FieldType.IsValueType && !f.FieldType.IsPrimitive)
                foreach (var (name, inner) in Read(value!)) result[name] = inner;
            else result[f.Name] = value;
        }
        return result;
    }

    /// <summary>XORs <paramref name="mask"/> into byte <paramref name="byteIndex"/> of the stored field <paramref name="field"/> (for an array, of its first element).</summary>
    public static T Flip<T>(T value, string field, int byteIndex = 0, byte mask = 0x5A) where T : struct
    {
        object boxed = value;
        if (!FlipIn(boxed, field, byteIndex, mask)) throw new ArgumentException($"{typeof(T).Name} has no stored field {field}");
        return (T)boxed;
    }

    private static bool FlipIn(object boxed, string field, int byteIndex, byte mask)
    {
        foreach (var f in boxed.GetType().GetFields(Fields))
        {
            if (f.Name == field)
            {
                var v = f.GetValue(boxed);
                switch (v)
                {
                    case uint u:
                        f.SetValue(boxed, u ^ ((uint)mask << (8 * byteIndex)));
                        return true;
                    case char[] chars:
                        chars[0] = (char)(chars[0] ^ (mask << (8 * byteIndex)));
                        return true;
                    default:
                        throw new ArgumentException($"field {field} holds {v?.GetType().Name ?? "null"}");
                }
            }
            if (f.FieldType.IsValueType && !f.FieldType.IsPrimitive)
            {
                object inner = f.GetValue(boxed)!;
                if (FlipIn(inner, field, byteIndex, mask))
                {
                    f.SetValue(boxed, inner);
                    return true;
                }
            }
        }
        return false;
    }
}
