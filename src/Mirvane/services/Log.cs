using Hearth.Logging;

namespace Mirvane.Core;

/// <summary>The shell's log entry: tags a message and hands it to the engine's log.</summary>
public static class Log
{
    /// <summary>Tag of informational messages.</summary>
    public const string PrintPrefix = "[Mirvane] ";
    /// <summary>Tag of warnings (the colour markup is part of the text).</summary>
    public const string WarningPrefix = "<color=#ffa673>[Mirvane Warnning]</color> ";
    /// <summary>Tag of errors (the colour markup is part of the text).</summary>
    public const string ErrorPrefix = "<color=#db4259>[Mirvane Error]</color> ";

    /// <summary>Writes an informational message.</summary>
    public static void Print(object? message) => Debug.Log(PrintPrefix + message);

    /// <summary>Writes a warning.</summary>
    public static void PrintWarning(object? message) => Debug.LogWarning(WarningPrefix + message);

    /// <summary>Writes an error.</summary>
    public static void PrintError(object? message) => Debug.LogError(ErrorPrefix + message);
}
