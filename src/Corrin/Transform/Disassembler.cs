/*
 * Renders translated code as text by looking up each op in a table built once, by reflection, from
 * the attributes on the fields of Op.
 */
using System.Reflection;
using System.Text;

namespace Corrin.Transform;

/// <summary>Text form of internal instructions, from the op table's mnemonics.</summary>
internal static class Disassembler
{
    /// <summary>
    /// ToDictionary throws on a repeated key, so two Op members must not share a value.
    /// </summary>
    private static readonly Dictionary<Op, OpAttribute> Table = typeof(Op).GetFields(BindingFlags.Public | BindingFlags.Static)
        .ToDictionary(f => (Op)f.GetValue(null)!, f => f.GetCustomAttribute<OpAttribute>()!);

    public static string Mnemonic(Op op) => Table[op].Mnemonic;

    public static string Meaning(Op op) => Table[op].Meaning;

    public static string Format(in Instruction i)
        => $"{Mnemonic(i.Op),-14} A={i.A} B={i.B} C={i.C} K={i.K}{(i.R != null ? " " + i.R : "")}";

    public static string Format(MethodCode code)
    {
        // ILOffsets runs parallel to Code, so both are read with the same index.
        var sb = new StringBuilder();
        for (int ip = 0; ip < code.Code.Length; ip++)
            sb.Append($"{ip,4} (IL_{code.ILOffsets[ip]:x4}) {Format(code.Code[ip])}\n");
        return sb.ToString();
    }
}
