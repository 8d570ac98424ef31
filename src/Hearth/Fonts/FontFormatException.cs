namespace Hearth.Fonts;

/// <summary>The bytes given as a font are not a TrueType/OpenType font this engine can read.</summary>
public sealed class FontFormatException : Exception
{
    /// <summary>Creates the error with a message naming what is wrong.</summary>
    public FontFormatException(string message) : base(message) { }
}
