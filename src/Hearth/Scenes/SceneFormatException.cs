namespace Hearth.Scenes;

/// <summary>A scene file that cannot be read: malformed JSON, or content the engine cannot restore.</summary>
public sealed class SceneFormatException : Exception
{
    /// <summary>Creates the error with a message naming what is wrong and where.</summary>
    public SceneFormatException(string message) : base(message) { }

    /// <summary>Creates the error with the underlying cause.</summary>
    public SceneFormatException(string message, Exception inner) : base(message, inner) { }
}
