/*
 * Renders translated instructions as text by letting the op table say which operands each op has
 * and how each is written; the listing of a whole body calls the single-instruction form once per
 * index.
 */
using System.Text;

namespace Corrin.Transform;

/// <summary>Text form of internal instructions: each op's mnemonic and the operands its table entry declares.</summary>
internal static class Disassembler
{
    public static string Mnemonic(Op op) => OpTable.Mnemonic(op);

    public static string Meaning(Op op) => OpTable.Meaning(op);

    /// <summary>"add.i4.imm      s3, s1, #5": slots as sN, fields as .N, branch targets as @N, immediates as #N.</summary>
    public static string Format(in Instruction i)
    {
        // The unsigned cast makes one comparison reject negative numbers too, before the table is
        // read.
        if ((uint)i.Op >= OpTable.Count) return $"op {(int)i.Op}?";
        var sb = new StringBuilder();
        sb.Append(OpTable.Mnemonic(i.Op).PadRight(15)).Append(' ');
        string separator = "";
        for (int n = 0; n < 5; n++)
        {
            var kind = OpTable.Operand(i.Op, n);
            // Skips rather than stops, so operands declared after a gap still print.
            if (kind == OperandKind.None) continue;
            // Positions 3 and 4 both read K; a Ref operand ignores this value and prints R.
            long value = n switch { 0 => i.A, 1 => i.B, 2 => i.C, _ => i.K };
            // R4 uses only the low 32 bits of K: 0x3F800000 prints as #1.
            string text = kind switch
            {
                OperandKind.Slot => "s" + value,
                OperandKind.Field => "." + value,
                OperandKind.Target => "@" + value,
                OperandKind.Imm => "#" + value,
                OperandKind.R8 => "#" + BitConverter.Int64BitsToDouble(value).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                OperandKind.R4 => "#" + BitConverter.Int32BitsToSingle((int)value).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                OperandKind.Ref => i.R?.ToString() ?? "null",
                _ => value.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            sb.Append(separator).Append(text);
            separator = ", ";
        }
        // Drops the mnemonic's padding when no operand follows.
        return sb.ToString().TrimEnd();
    }

    public static string Format(MethodCode code)
    {
        var sb = new StringBuilder();
        // ILOffsets must cover every index of Code; inlined instructions show their call's offset.
        for (int ip = 0; ip < code.Code.Length; ip++)
            sb.Append($"{ip,4} (IL_{code.ILOffsets[ip]:x4}) {Format(code.Code[ip])}\n");
        return sb.ToString();
    }
}
