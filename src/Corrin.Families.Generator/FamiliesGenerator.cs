using System.Collections.Generic;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Corrin.FamiliesGeneration;

/// <summary>
/// Turns each <c>*.families</c> additional file (a list of typed host-call invoker shapes) into C#: one invoker class
/// per shape, the delegate types the list declares, and the tables of both by family and parameter count. A line
/// the list does not understand fails the build with an error at that line.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class FamiliesGenerator : IIncrementalGenerator
{
    private static readonly DiagnosticDescriptor BadLine = new DiagnosticDescriptor(
        "CF001", "Shape list line not understood", "{0}", "Corrin.Families", DiagnosticSeverity.Error, true);

    /// <inheritdoc/>
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var lists = context.AdditionalTextsProvider.Where(t => t.Path.EndsWith(".families"));
        context.RegisterSourceOutput(lists, (spc, file) =>
        {
            var text = file.GetText(spc.CancellationToken);
            if (text == null) return;
            var errors = new List<ListError>();
            var source = Generate(text.ToString(), errors);
            foreach (var e in errors)
            {
                int line = System.Math.Max(0, System.Math.Min(e.Line, text.Lines.Count - 1));
                var span = text.Lines[line].Span;
                spc.ReportDiagnostic(Diagnostic.Create(BadLine, Location.Create(file.Path, span, text.Lines.GetLinePositionSpan(span)), e.Message));
            }
            if (source != null) spc.AddSource(System.IO.Path.GetFileNameWithoutExtension(file.Path) + ".g.cs", source);
        });
    }

    /// <summary>The source for one list's text, or null with <paramref name="errors"/> filled (what the build does, without the build).</summary>
    internal static string? Generate(string text, List<ListError> errors)
    {
        var shapes = ShapeList.Parse(text, errors);
        return errors.Count == 0 ? InvokerEmitter.Emit(shapes) : null;
    }
}
