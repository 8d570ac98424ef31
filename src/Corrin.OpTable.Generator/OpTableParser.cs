using System;
using System.Collections.Generic;
using System.Linq;
using System.Text.RegularExpressions;

namespace Corrin.OpTableGeneration;

/// <summary>
/// Reads the op table: a <c>[loop]</c> section (the dispatch loop's C#, with <c>{cases}</c> where the handlers go
/// and <c>{trace}</c> where the optional trace hook goes) and an <c>[ops]</c> section of declarations, each followed
/// by its indented handler.
/// </summary>
internal sealed class OpTableParser
{
    public static readonly string[] OperandKinds = { "slot", "field", "target", "imm", "r8", "r4", "int", "ref" };

    private static readonly Regex Declaration = new Regex(@"^(?<name>\S+)\s+(?<mnemonic>\S+)(?<tokens>(\s+[^\s""]+)*)\s+""(?<meaning>.*)""\s*$");

    /// <summary>The loop's own state: a cold handler, being a method of its own, must not change it.</summary>
    public static readonly string[] LoopState = { "pc", "fp", "code", "f", "i", "ip", "lastDepth", "finished", "inHandler", "pending" };
    private static readonly Regex Identifier = new Regex(@"^[A-Z][A-Za-z0-9]*$");
    private static readonly Regex SameAs = new Regex(@"^same as (\w+)$");

    public List<OpEntry> Ops { get; } = new List<OpEntry>();
    public List<string> Loop { get; } = new List<string>();
    public int LoopLine { get; private set; } = -1;
    public List<TableError> Errors { get; } = new List<TableError>();

    public static OpTableParser Parse(string text)
    {
        var p = new OpTableParser();
        p.Read(text.Replace("\r\n", "\n").Split('\n'));
        if (p.Errors.Count == 0) p.Check();
        return p;
    }

    private void Read(string[] lines)
    {
        string section = "";
        OpEntry? current = null;
        bool orphanReported = false;
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].TrimEnd();
            if (line == "[loop]" || line == "[ops]")
            {
                section = line;
                if (line == "[loop]") LoopLine = n + 1;
                current = null;
                continue;
            }
            if (section == "[loop]") { Loop.Add(lines[n].TrimEnd('\r')); continue; }
            if (section != "[ops]")
            {
                if (line.Length > 0 && !line.StartsWith("#"))
                    Errors.Add(new TableError(Codes.Syntax, n, "text before the [loop] and [ops] sections (comments start with #)"));
                continue;
            }
            if (line.Length == 0) { current = null; continue; }
            if (line.StartsWith("#")) continue;
            if (char.IsWhiteSpace(line[0]))
            {
                if (current == null)
                {
                    if (!orphanReported) Errors.Add(new TableError(Codes.HandlerWithoutOp, n, "a handler with no op declared above it"));
                    orphanReported = true;
                    continue;
                }
                orphanReported = false;
                if (current.Body.Count == 0) current.BodyLine = n;
                current.Body.Add(line);
                continue;
            }
            orphanReported = false;
            current = Declare(line, n);
        }
        foreach (var op in Ops) NormalizeBody(op);
        foreach (var op in Ops.Where(o => o.Leaf))
            if (op.Cold || op.Body.Count == 0 || op.Body[op.Body.Count - 1].Trim() != LeafEnd)
                Errors.Add(new TableError(Codes.Leaf, op.Line, $"leaf {op.Name} must have a handler of its own, not cold, ending with '{LeafEnd}'"));
        if (LoopLine < 0) Errors.Add(new TableError(Codes.Syntax, 0, "no [loop] section"));
        else if (!Loop.Any(l => l.Trim() == "{cases}")) Errors.Add(new TableError(Codes.Syntax, LoopLine, "the [loop] section has no {cases} line"));
        else if (Ops.Any(o => o.Cold) && !Loop.Any(l => l.Trim() == "{handlers}"))
            Errors.Add(new TableError(Codes.Syntax, LoopLine, "the [loop] section has no {handlers} line for the cold handlers"));
    }

    /// <summary>How a leaf's handler ends: the rest of its return is ret.void's.</summary>
    public const string LeafEnd = "goto case Op.RetVoid;";

    private OpEntry? Declare(string line, int n)
    {
        var m = Declaration.Match(line);
        if (!m.Success)
        {
            Errors.Add(new TableError(Codes.Syntax, n, "expected: Name mnemonic [operand:kind ...] [Family/Form] [cold] [leaf] \"meaning\""));
            return null;
        }
        var op = new OpEntry(m.Groups["name"].Value, m.Groups["mnemonic"].Value, m.Groups["meaning"].Value, n);
        if (!Identifier.IsMatch(op.Name)) Errors.Add(new TableError(Codes.Syntax, n, $"'{op.Name}' is not a name (letters and digits, capital first)"));
        foreach (var token in m.Groups["tokens"].Value.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':'), slash = token.IndexOf('/');
            if (token == "cold") op.Cold = true;
            else if (token == "leaf") op.Leaf = true;
            else if (colon == 1 && "ABCKR".IndexOf(token[0]) >= 0)
            {
                string kind = token.Substring(2);
                if (Array.IndexOf(OperandKinds, kind) < 0)
                    Errors.Add(new TableError(Codes.Syntax, n, $"operand kind '{kind}' of {op.Name} is none of {string.Join(", ", OperandKinds)}"));
                else if (op.Operands.ContainsKey(token[0]))
                    Errors.Add(new TableError(Codes.Syntax, n, $"operand {token[0]} of {op.Name} is declared twice"));
                else op.Operands[token[0]] = kind;
            }
            else if (slash > 0 && Identifier.IsMatch(token.Substring(0, slash)) && Identifier.IsMatch(token.Substring(slash + 1)))
            {
                op.Family = token.Substring(0, slash);
                op.Form = token.Substring(slash + 1);
            }
            else Errors.Add(new TableError(Codes.Syntax, n, $"'{token}' is neither an operand (A:slot) nor a variant (Family/Form)"));
        }
        Ops.Add(op);
        return op;
    }

    private static void NormalizeBody(OpEntry op)
    {
        if (op.Body.Count == 0) return;
        int indent = op.Body.Where(l => l.Trim().Length > 0).Min(l => l.Length - l.TrimStart().Length);
        for (int k = 0; k < op.Body.Count; k++) op.Body[k] = op.Body[k].Length >= indent ? op.Body[k].Substring(indent) : op.Body[k].TrimStart();
        if (op.Body.Count == 1 && SameAs.Match(op.Body[0].Trim()) is { Success: true } same)
        {
            op.SameAs = same.Groups[1].Value;
            op.Body.Clear();
        }
    }

    private void Check()
    {
        var byName = new Dictionary<string, OpEntry>();
        var byMnemonic = new Dictionary<string, OpEntry>();
        var variants = new Dictionary<string, OpEntry>();
        foreach (var op in Ops)
        {
            if (byName.ContainsKey(op.Name)) Errors.Add(new TableError(Codes.Duplicate, op.Line, $"op {op.Name} is declared twice (first on line {byName[op.Name].Line + 1})"));
            else byName[op.Name] = op;
            if (byMnemonic.ContainsKey(op.Mnemonic)) Errors.Add(new TableError(Codes.Duplicate, op.Line, $"mnemonic {op.Mnemonic} of {op.Name} is {byMnemonic[op.Mnemonic].Name}'s already"));
            else byMnemonic[op.Mnemonic] = op;
            if (op.Family != null)
            {
                string key = op.Family + "/" + op.Form;
                if (variants.ContainsKey(key)) Errors.Add(new TableError(Codes.Duplicate, op.Line, $"{key} is {variants[key].Name} already"));
                else variants[key] = op;
            }
        }
        foreach (var op in Ops)
        {
            if (op.SameAs != null)
            {
                if (!byName.TryGetValue(op.SameAs, out var other) || other.Body.Count == 0)
                    Errors.Add(new TableError(Codes.HandlerWithoutOp, op.BodyLine, other == null
                        ? $"{op.Name} shares the handler of {op.SameAs}, which is not an op"
                        : $"{op.Name} shares the handler of {op.SameAs}, which has none of its own"));
                continue;
            }
            if (op.Body.Count == 0)
            {
                Errors.Add(new TableError(Codes.NoHandler, op.Line, $"op {op.Name} has no handler"));
                continue;
            }
            for (int k = 0; k < op.Body.Count; k++)
            {
                foreach (Match use in HandlerText.SlotUse.Matches(op.Body[k]))
                {
                    char x = use.Groups[1].Value[0];
                    if (!op.Operands.TryGetValue(x, out var kind) || kind != "slot")
                        Errors.Add(new TableError(Codes.Operand, op.BodyLine + k, $"{op.Name}'s handler reads R({x}), but {x} is not declared a slot ({x}:slot)"));
                }
                foreach (Match target in HandlerText.OpReference.Matches(op.Body[k]))
                    if (!byName.ContainsKey(target.Groups[1].Value))
                        Errors.Add(new TableError(Codes.HandlerWithoutOp, op.BodyLine + k, $"{op.Name}'s handler names Op.{target.Groups[1].Value}, which is not an op"));
            }
        }
    }
}

/// <summary>The table's error codes (reported by the build as OPT001 ...).</summary>
internal static class Codes
{
    public const string Leaf = "OPT008";
    public const string NoHandler = "OPT001";
    public const string HandlerWithoutOp = "OPT002";
    public const string Operand = "OPT003";
    public const string Duplicate = "OPT004";
    public const string Syntax = "OPT005";
    public const string HandlerSyntax = "OPT006";
    public const string ColdHandler = "OPT007";
}
