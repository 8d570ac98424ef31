namespace Hearth.Imaging;

/// <summary>Raised when bytes are not a PNG image this codec can read; the message says why.</summary>
public sealed class PngFormatException : Exception
{
    /// <summary>Creates the error with its reason.</summary>
    public PngFormatException(string message) : base(message) { }

    /// <summary>Creates the error with its reason and the underlying failure.</summary>
    public PngFormatException(string message, Exception inner) : base(message, inner) { }
}
