using System.Linq;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Corrin.OpTableGeneration;

/// <summary>What the generator reads in a handler's C#: the slot shorthand and how the handler ends.</summary>
internal static class HandlerText
{
    /// <summary>R(A), R(B), R(C), R(K): the frame slot the operand names.</summary>
    public static readonly Regex SlotUse = new Regex(@"(?<![\w.])R\(([ABCK])\)");

    /// <summary>Op.Name inside a handler (goto case Op.RetVoid, i.Op == Op.NewObjValue).</summary>
    public static readonly Regex OpReference = new Regex(@"(?<![\w.])Op\.([A-Za-z_]\w*)");

    public static string Expand(string line)
        => SlotUse.Replace(line, m => m.Groups[1].Value == "K" ? "Unsafe.Add(ref f, (int)i.K)" : "Unsafe.Add(ref f, i." + m.Groups[1].Value + ")");

    /// <summary>The handler parsed as a block; null with the first error's line (relative to the body) and text.</summary>
    public static BlockSyntax? Parse(string[] body, out int errorLine, out string? error)
    {
        var block = (BlockSyntax)SyntaxFactory.ParseStatement("{\n" + string.Join("\n", body) + "\n}");
        var first = block.GetDiagnostics().FirstOrDefault(d => d.Severity == DiagnosticSeverity.Error);
        if (first == null && block.ToFullString().Length == 4 + string.Join("\n", body).Length)
        {
            errorLine = -1;
            error = null;
            return block;
        }
        errorLine = first != null ? first.Location.GetLineSpan().StartLinePosition.Line - 1 : body.Length - 1;
        error = first != null ? first.GetMessage() : "the handler does not parse as one block of statements";
        if (errorLine < 0) errorLine = 0;
        return null;
    }

    /// <summary>True when the handler leaves by itself: its last statement continues, returns, throws or jumps.</summary>
    public static bool EndsItsOwnWay(BlockSyntax block)
        => block.Statements.LastOrDefault() is ContinueStatementSyntax or ReturnStatementSyntax or ThrowStatementSyntax or GotoStatementSyntax;

    /// <summary>The first of the loop's own locals the handler assigns (pc = ..., fp += ..., f = ref ...), or null.</summary>
    public static string? AssignedLoopState(BlockSyntax block)
    {
        foreach (var node in block.DescendantNodes())
        {
            ExpressionSyntax? target = node switch
            {
                AssignmentExpressionSyntax a => a.Left,
                PrefixUnaryExpressionSyntax { RawKind: (int)SyntaxKind.PreIncrementExpression or (int)SyntaxKind.PreDecrementExpression } u => u.Operand,
                PostfixUnaryExpressionSyntax u => u.Operand,
                _ => null,
            };
            if (target is IdentifierNameSyntax id && System.Array.IndexOf(OpTableParser.LoopState, id.Identifier.ValueText) >= 0) return id.Identifier.ValueText;
        }
        return null;
    }

    /// <summary>True when the handler declares locals of its own, so its case needs braces.</summary>
    public static bool DeclaresLocals(BlockSyntax block)
        => block.Statements.Any(s => s is LocalDeclarationStatementSyntax or LocalFunctionStatementSyntax)
           || block.DescendantNodes().OfType<SingleVariableDesignationSyntax>().Any(); // patterns and out variables
}
