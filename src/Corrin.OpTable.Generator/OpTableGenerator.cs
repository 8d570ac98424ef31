using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Corrin.OpTableGeneration;

/// <summary>
/// Turns each <c>*.optable</c> additional file into C#: the <c>Op</c> enum with its operand and variant tables,
/// and the dispatch loop with one case per op. A fault in the table (an op without a handler, a handler without
/// an op, a slot read through an operand not declared a slot ...) fails the build with an error at its line.
/// Build property <c>CorrinOpTrace=true</c> puts the trace hook at the dispatch point.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class OpTableGenerator : IIncrementalGenerator
{
    /// <inheritdoc/>
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var tables = context.AdditionalTextsProvider.Where(t => t.Path.EndsWith(".optable"));
        var trace = context.AnalyzerConfigOptionsProvider.Select((o, _) =>
            o.GlobalOptions.TryGetValue("build_property.CorrinOpTrace", out var v) && v.Trim().ToLowerInvariant() == "true");
        context.RegisterSourceOutput(tables.Combine(trace), (spc, pair) =>
        {
            var (file, traceOn) = pair;
            var text = file.GetText(spc.CancellationToken);
            if (text == null) return;
            var result = Generate(text.ToString(), traceOn);
            foreach (var e in result.Errors) spc.ReportDiagnostic(ToDiagnostic(e, file.Path, text));
            foreach (var (name, source) in result.Sources) spc.AddSource(name, source);
        });
    }

    /// <summary>The sources and errors for one table's text (what the build does, without the build).</summary>
    internal static GeneratedTable Generate(string text, bool trace)
    {
        var table = OpTableParser.Parse(text);
        var errors = new List<TableError>(table.Errors);
        var parsed = new Dictionary<OpEntry, BlockSyntax>();
        if (errors.Count == 0)
            foreach (var op in table.Ops.Where(o => o.SameAs == null))
            {
                var block = HandlerText.Parse(op.Body.Select(HandlerText.Expand).ToArray(), out int line, out var error);
                if (block == null) errors.Add(new TableError(Codes.HandlerSyntax, op.BodyLine + line, $"{op.Name}'s handler: {error}"));
                else if (op.Cold && (HandlerText.EndsItsOwnWay(block) || HandlerText.AssignedLoopState(block) != null))
                    errors.Add(new TableError(Codes.ColdHandler, op.BodyLine, $"{op.Name} is cold, so its handler runs as a method: it can neither leave the loop's way nor change {HandlerText.AssignedLoopState(block) ?? "where the loop goes on"}"));
                else parsed[op] = block;
            }
        var sources = new List<(string, string)>();
        if (errors.Count == 0)
        {
            sources.Add(("Op.g.cs", OpTableEmitter.OpEnum(table.Ops)));
            sources.Add(("Interpreter.Run.g.cs", OpTableEmitter.Loop(table.Loop, table.Ops, parsed, trace)));
        }
        return new GeneratedTable(errors, sources);
    }

    private static readonly Dictionary<string, string> Titles = new Dictionary<string, string>
    {
        [Codes.NoHandler] = "Op without a handler",
        [Codes.HandlerWithoutOp] = "Handler without an op",
        [Codes.Operand] = "Operand used as it is not declared",
        [Codes.Duplicate] = "Op, mnemonic or variant declared twice",
        [Codes.Syntax] = "Op table line not understood",
        [Codes.HandlerSyntax] = "Handler is not C#",
        [Codes.ColdHandler] = "Cold handler changes the loop's state",
    };

    private static Diagnostic ToDiagnostic(TableError e, string path, SourceText text)
    {
        int line = System.Math.Max(0, System.Math.Min(e.Line, text.Lines.Count - 1));
        var span = text.Lines[line].Span;
        var location = Location.Create(path, span, text.Lines.GetLinePositionSpan(span));
        var descriptor = new DiagnosticDescriptor(e.Code, Titles[e.Code], "{0}", "Corrin.OpTable", DiagnosticSeverity.Error, true);
        return Diagnostic.Create(descriptor, location, e.Message);
    }
}

/// <summary>What one table turns into.</summary>
internal sealed class GeneratedTable
{
    public GeneratedTable(IReadOnlyList<TableError> errors, IReadOnlyList<(string Name, string Source)> sources)
    {
        Errors = errors;
        Sources = sources;
    }

    public IReadOnlyList<TableError> Errors { get; }
    public IReadOnlyList<(string Name, string Source)> Sources { get; }
}
