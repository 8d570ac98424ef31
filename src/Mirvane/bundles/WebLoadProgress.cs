using Hearth.Net;

namespace Mirvane.Bundles;

/// <summary>Follows the progress of a running file read.</summary>
public sealed class WebLoadProgress
{
    /// <summary>The running web request operation, or none.</summary>
    public WebRequestAsyncOperation? WeqOperation;

    /// <summary>The read's progress from 0 to 1; 1 when no read is running.</summary>
    public float GetWebProgress() => WeqOperation == null ? 1f : WeqOperation.progress;
}
