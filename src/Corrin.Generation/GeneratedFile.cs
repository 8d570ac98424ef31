namespace Corrin.Generation;

/// <summary>One generated source file: its file name and text.</summary>
public sealed record GeneratedFile(string FileName, string Text);
