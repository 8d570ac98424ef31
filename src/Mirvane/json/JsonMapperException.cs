namespace Mirvane.Json;

/// <summary>JSON text that is malformed or does not fit the type asked for, or an object that cannot be written.</summary>
public sealed class JsonMapperException : Exception
{
    /// <summary>An error with its message.</summary>
    public JsonMapperException(string message) : base(message) { }

    /// <summary>An error with its message and cause.</summary>
    public JsonMapperException(string message, Exception inner) : base(message, inner) { }
}
