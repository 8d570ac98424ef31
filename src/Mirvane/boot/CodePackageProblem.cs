using Corrin;

namespace Mirvane.Core;

/// <summary>
/// Turns what went wrong while reading or loading the code package into one sentence that names the
/// package and the likely cause, for the log and the player's notice.
/// </summary>
public static class CodePackageProblem
{
    /// <summary>What <paramref name="error"/> means for the package <paramref name="package"/>.</summary>
    public static string Describe(string package, Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        string cause = error switch
        {
            FileNotFoundException e when e.Message.StartsWith("Pdb not found", StringComparison.Ordinal) =>
                $"its symbol file is missing ({e.Message}); ship it or clear usePdb on InitMirvane",
            FileNotFoundException e =>
                $"it is missing ({e.Message}); the default bundle package does not ship it",
            InvalidOperationException e when e.Message == "Pdb is invalid" =>
                "its symbol file is missing or stale (written 30 s or more before the DLL, so from an older build); rebuild the code package or clear usePdb",
            InvalidOperationException e when e.Message.StartsWith("key to encrypt", StringComparison.Ordinal) =>
                $"the key on InitMirvane cannot encrypt it in develop mode: {e.Message}",
            InvalidDataException e when e.Message.Contains("does not decrypt", StringComparison.Ordinal) =>
                "it does not decrypt with the configured key (InitMirvane's key on the game scene must be the key it was packed with), or it is truncated or damaged",
            InvalidDataException e =>
                $"it is truncated or damaged: {e.Message}",
            CorrinLoadException { Code: "L004" } e =>
                $"its symbol file does not belong to it: {e.Message}",
            CorrinLoadException e =>
                $"it decrypts to no loadable assembly, so the key is wrong or the package is damaged: {e.Message}",
            _ => $"{error.GetType().Name}: {error.Message}",
        };
        return $"The code package {package} could not be loaded: {cause}.";
    }
}
