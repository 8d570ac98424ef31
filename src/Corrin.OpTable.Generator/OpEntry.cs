using System.Collections.Generic;

namespace Corrin.OpTableGeneration;

/// <summary>One op of the table: its declaration line and its handler.</summary>
internal sealed class OpEntry
{
    public OpEntry(string name, string mnemonic, string meaning, int line)
    {
        Name = name;
        Mnemonic = mnemonic;
        Meaning = meaning;
        Line = line;
    }

    public string Name { get; }
    public string Mnemonic { get; }
    public string Meaning { get; }
    /// <summary>Zero-based line of the declaration in the table file.</summary>
    public int Line { get; }

    /// <summary>Kind of each operand the op uses, by letter (A, B, C, K, R).</summary>
    public Dictionary<char, string> Operands { get; } = new Dictionary<char, string>();

    public string? Family { get; set; }
    public string? Form { get; set; }

    /// <summary>The handler's lines as written (indentation relative to the body), or none.</summary>
    public List<string> Body { get; } = new List<string>();
    public int BodyLine { get; set; } = -1;

    /// <summary>
    /// A cold handler runs as a method of its own, called from the loop: the loop's frame then holds none of the
    /// references it keeps across its calls (every such temporary is cleared on each entry into the loop).
    /// </summary>
    public bool Cold { get; set; }

    /// <summary>
    /// A leaf is a return that computes its result from its frame's slots alone (or a field of the object in R(C), for
    /// one with a K:field operand) and cannot fail but on that object being null: a caller may do it on the callee's
    /// slots without entering a frame (Interpreter.RunLeaf). Its handler ends with the jump to ret.void.
    /// </summary>
    public bool Leaf { get; set; }

    /// <summary>Set when the op shares another op's handler ("same as Other").</summary>
    public string? SameAs { get; set; }
}

/// <summary>A fault in the table, at a zero-based line.</summary>
internal sealed class TableError
{
    public TableError(string code, int line, string message)
    {
        Code = code;
        Line = line;
        Message = message;
    }

    public string Code { get; }
    public int Line { get; }
    public string Message { get; }

    public override string ToString() => $"{Code} line {Line + 1}: {Message}";
}
