namespace Mirvane.Core;

/// <summary>
/// Keys of the code package that are configuration rather than code: the fallback key a package
/// stream uses when it is given a short key and the code host has none either. A deployment sets
/// its own through the environment variable <see cref="FallbackKeyVariable"/> or by assigning
/// <see cref="FallbackKey"/> at start-up, and must encrypt its packages with the same key.
/// </summary>
public static class CodeKeySettings
{
    /// <summary>Environment variable that overrides the fallback key.</summary>
    public const string FallbackKeyVariable = "MIRVANE_CODE_FALLBACK_KEY";

    /// <summary>The fallback key used when neither the environment nor the host sets one.</summary>
    public const string DefaultFallbackKey = "Qx7-Tarn_w4!Lomp";

    private static string s_fallbackKey = FromEnvironment();

    /// <summary>The fallback key of new package streams.</summary>
    public static string FallbackKey
    {
        get => s_fallbackKey;
        set => s_fallbackKey = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Answers the code host's authored key, or null when no code host is live. The code host
    /// installs it when it is created; a short key given to a package stream falls back to it.
    /// </summary>
    public static Func<string?>? HostKey { get; set; }

    /// <summary>The fallback key as the environment configures it, or the default.</summary>
    internal static string FromEnvironment()
    {
        string? configured = Environment.GetEnvironmentVariable(FallbackKeyVariable);
        return string.IsNullOrEmpty(configured) ? DefaultFallbackKey : configured;
    }
}
