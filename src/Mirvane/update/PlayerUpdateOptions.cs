using Mirvane.Bundles;

namespace Mirvane.Update;

/// <summary>How the player runs the resource update.</summary>
public sealed class PlayerUpdateOptions
{
    /// <summary>The content server's base URL; null starts the embedded server over <see cref="ContentRoot"/>.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>The published folder the embedded server serves (the bundle tool's served output).</summary>
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "ServerContent");

    /// <summary>The bundle manager's load mode for this run.</summary>
    public AssetLoadMode Mode { get; init; } = AssetLoadMode.Build;

    /// <summary>Quit once the update has ended (exit code 0 after success, 1 after failure or cancel).</summary>
    public bool QuitAfterUpdate { get; init; }

    public string PackageName { get; init; } = "Main";

    /// <summary>Use the CRC-based check (reads every local file) instead of the download records.</summary>
    public bool CheckCrc { get; init; } = true;

    /// <summary>The main package's key; null or empty for a plain package.</summary>
    public string? PackageKey { get; init; }

    /// <summary>The scene to load after the update; null keeps the driver's default, "" loads none.</summary>
    public string? GameScene { get; init; }
}
