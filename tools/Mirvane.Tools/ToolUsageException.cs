namespace Mirvane.Tools;

/// <summary>Wrong or missing options; the tool prints the message and a pointer to the help text, exit code 2.</summary>
public sealed class ToolUsageException(string message) : Exception(message);
