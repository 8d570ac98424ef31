namespace Mirvane.Tools;

/// <summary>Content that cannot be built; the message names the file and what is wrong with it.</summary>
public sealed class BundleBuildException(string message) : Exception(message);
