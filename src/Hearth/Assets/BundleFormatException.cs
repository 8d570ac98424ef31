namespace Hearth.Assets;

/// <summary>Raised by the bundle reader for bytes that are not a whole, undamaged bundle; the message says what is wrong.</summary>
public sealed class BundleFormatException : Exception
{
    /// <summary>Creates the error with its reason.</summary>
    public BundleFormatException(string message) : base(message) { }
}
