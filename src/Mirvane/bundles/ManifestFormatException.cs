namespace Mirvane.Bundles;

/// <summary>
/// A package manifest whose text breaks the manifest rules. The message names the manifest file and
/// the offending entry or line, so a broken package can be found and fixed.
/// </summary>
public sealed class ManifestFormatException : FormatException
{
    public ManifestFormatException(string fileName, string problem)
        : base($"{LogText.Quote(fileName)}: {LogText.Quote(problem, 2 * LogText.MaxQuoted)}")
    {
        FileName = fileName;
    }

    /// <summary>The manifest file the problem is in.</summary>
    public string FileName { get; }
}
