using Mirvane.Core;
using Hearth.Async;
using Hearth.Net;

namespace Mirvane.Bundles;

/// <summary>
/// One engine web GET awaited to its end: the bytes on success, otherwise the error text and the
/// dialog text that fits the failure. The request is released in every case. All fetches of the
/// update go through here.
/// </summary>
internal static class UpdateWebGet
{
    /// <summary>
    /// Seconds an update fetch from a server may go without receiving a byte. There is no limit on the
    /// whole request: a slow link that keeps delivering must be able to bring a large file.
    /// </summary>
    public const int IdleTimeoutSeconds = 60;

    /// <summary>The idle limit of update fetches; a setting so tests need not wait a minute.</summary>
    internal static int IdleTimeout { get; set; } = IdleTimeoutSeconds;

    /// <summary>
    /// Fetches <paramref name="url"/>. With <paramref name="maxBytes"/> above 0 a longer body fails as
    /// soon as that many bytes are exceeded, so a server cannot make us hold more than that.
    /// <paramref name="prepare"/> may set request headers before it is sent.
    /// </summary>
    public static async HTask<WebGetResult> Get(string url, long maxBytes = -1, Stream? sink = null, Action<WebRequest>? prepare = null)
    {
        WebRequest request;
        try
        {
            request = WebRequest.Get(url);
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or NotSupportedException)
        {
            // A location the engine cannot even address fails like an unreachable one.
            return new WebGetResult(null, e.Message, Messages.Notice.Unreachable);
        }
        try
        {
            if (maxBytes > 0) request.maxBytes = maxBytes;
            if (sink != null) request.downloadStream = sink;
            prepare?.Invoke(request);
            if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                request.timeout = 0;
                request.idleTimeout = IdleTimeout;
            }
            var done = new HTask();
            var operation = request.SendWebRequest();
            operation.completed += _ => done.TrySetResult();
            await done;
            if (request.result == WebRequestResult.Success)
                return new WebGetResult(request.downloadHandler.data ?? Array.Empty<byte>(), null, null);
            string error = string.IsNullOrEmpty(request.error) ? request.result.ToString() : request.error!;
            string notice = request.result switch
            {
                WebRequestResult.ProtocolError => Messages.Notice.FileMissing,
                WebRequestResult.DataProcessingError => Messages.Notice.FileDamaged,
                _ => Messages.Notice.Unreachable,
            };
            return new WebGetResult(null, error, notice);
        }
        finally
        {
            request.Dispose();
        }
    }
}

/// <summary>
/// The outcome of one fetch: the bytes (none when streamed), or the error text and the dialog text
/// for it. <see cref="Error"/> is null exactly on success.
/// </summary>
internal readonly record struct WebGetResult(byte[]? Data, string? Error, string? Notice);
