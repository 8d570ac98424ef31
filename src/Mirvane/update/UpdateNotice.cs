namespace Mirvane.Bundles;

/// <summary>
/// The texts of the "Notice" dialog that ends a failed update, one per kind of failure, so the user
/// learns what happened: only a server that could not be reached is "Unable to get server information".
/// </summary>
public static class UpdateNotice
{
    /// <summary>The server did not answer (connection refused, broken, or silent for too long).</summary>
    public const string Unreachable = "Unable to get server information";

    /// <summary>The server answered a file's request with an error status.</summary>
    public const string FileMissing = "The server could not provide a file of the update.";

    /// <summary>A downloaded file differs in size or CRC from what the server's package information announces.</summary>
    public const string FileDamaged = "A downloaded file does not match the server's package information.";

    /// <summary>The server's package information names a file outside the package folder.</summary>
    public const string NameRefused = "The server's package information names a file that cannot be stored.";

    /// <summary>A manifest of the server does not read as the loader reads it.</summary>
    public const string ManifestBroken = "The server's package information cannot be read.";

    /// <summary>A file or manifest could not be written into the data folder.</summary>
    public const string WriteFailed = "The data folder cannot be written.";
}
