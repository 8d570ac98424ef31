using System.Text;

namespace Corrin.Cli;

/// <summary>
/// A console writer made on first use. Making the console's writers fixes the process's culture settings, so the
/// runner must not make them before the program's runtime settings (invariant culture ...) are applied.
/// </summary>
public sealed class DeferredWriter(Func<TextWriter> open) : TextWriter
{
    private TextWriter? _inner;
    private TextWriter Inner => _inner ??= open();

    /// <inheritdoc/>
    public override Encoding Encoding => Inner.Encoding;
    /// <inheritdoc/>
    public override void Write(char value) => Inner.Write(value);
    /// <inheritdoc/>
    public override void Write(string? value) => Inner.Write(value);
    /// <inheritdoc/>
    public override void WriteLine(string? value) => Inner.WriteLine(value);
    /// <inheritdoc/>
    public override void WriteLine() => Inner.WriteLine();
    /// <inheritdoc/>
    public override void Flush() => _inner?.Flush();
}
