namespace Mirvane.Core;

/// <summary>A write that failed; the message says which path and why ("cannot write PATH: REASON").</summary>
public sealed class FileWriteException : IOException
{
    /// <summary>Creates the error for <paramref name="path"/>.</summary>
    public FileWriteException(string path, string message, Exception? inner = null) : base(message, inner) => Path = path;

    /// <summary>The path that could not be written.</summary>
    public string Path { get; }
}
