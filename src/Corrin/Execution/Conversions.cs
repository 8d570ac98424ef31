/*
 * Converts a numeric slot to a target kind and raises OverflowException when the value does not
 * fit. Checked picks the source field from the category, widens it to long, ulong or double, and
 * passes it to the matching helper, which does the narrowing cast in a checked context. Results of
 * the small kinds and of U4 go to the int field, 64-bit ones to the long field.
 */
using Corrin.Types;

namespace Corrin.Execution;

/// <summary>Checked (overflow-raising) numeric conversions.</summary>
internal static class Conversions
{
    /// <param name="category">0 int32, 1 int64, 2 float; +8 when the source is read as unsigned.</param>
    public static void Checked(ref Slot dst, ref Slot src, int category, ValueKind target)
    {
        // Bit 3 is the unsigned flag and the low three bits are the source kind: category 9 reads
        // src.L as a ulong.
        bool un = (category & 8) != 0;
        switch (category & 7)
        {
            case 0:
                // The uint cast comes before the widening, so -1 is tested as 4294967295 and not
                // as a huge ulong.
                if (un) FromUnsigned((uint)src.I, ref dst, target);
                else FromSigned(src.I, ref dst, target);
                return;
            case 1:
                if (un) FromUnsigned((ulong)src.L, ref dst, target);
                else FromSigned(src.L, ref dst, target);
                return;
            default:
                FromDouble(src.D, ref dst, target);
                return;
        }
    }

    private static void FromSigned(long v, ref Slot d, ValueKind t)
    {
        checked
        {
            switch (t)
            {
                case ValueKind.I1: d.I = (sbyte)v; break;
                case ValueKind.U1: d.I = (byte)v; break;
                case ValueKind.I2: d.I = (short)v; break;
                case ValueKind.U2: d.I = (ushort)v; break;
                case ValueKind.I4: d.I = (int)v; break;
                case ValueKind.U4: { uint u = (uint)v; d.I = unchecked((int)u); break; } // values above int.MaxValue are kept, not refused
                case ValueKind.I8: d.L = v; break;
                // The ulong cast refuses a negative value; what passes fits long again.
                default: d.L = (long)(ulong)v; break;
            }
        }
    }

    private static void FromUnsigned(ulong v, ref Slot d, ValueKind t)
    {
        checked
        {
            switch (t)
            {
                case ValueKind.I1: d.I = (sbyte)v; break;
                case ValueKind.U1: d.I = (byte)v; break;
                case ValueKind.I2: d.I = (short)v; break;
                case ValueKind.U2: d.I = (ushort)v; break;
                case ValueKind.I4: d.I = (int)v; break;
                case ValueKind.U4: { uint u = (uint)v; d.I = unchecked((int)u); break; }
                case ValueKind.I8: d.L = (long)v; break;
                // The bits are kept as they are: ulong.MaxValue is stored as -1.
                default: d.L = unchecked((long)v); break;
            }
        }
    }

    private static void FromDouble(double v, ref Slot d, ValueKind t)
    {
        checked
        {
            switch (t)
            {
                // The fraction is dropped before the range test: 127.9 gives 127, while 128.0 and
                // NaN raise.
                case ValueKind.I1: d.I = (sbyte)v; break;
                case ValueKind.U1: d.I = (byte)v; break;
                case ValueKind.I2: d.I = (short)v; break;
                case ValueKind.U2: d.I = (ushort)v; break;
                case ValueKind.I4: d.I = (int)v; break;
                case ValueKind.U4: { uint u = (uint)v; d.I = unchecked((int)u); break; }
                case ValueKind.I8: d.L = (long)v; break;
                default: { ulong u = (ulong)v; d.L = unchecked((long)u); break; }
            }
        }
    }
}
