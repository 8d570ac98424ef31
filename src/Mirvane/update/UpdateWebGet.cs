using Hearth.Async;
using Hearth.Net;

namespace Mirvane.Bundles;

/// <summary>
/// One engine web GET awaited to its end: the bytes on success, otherwise the error text. The
/// request is released in every case. All fetches of the update go through here.
/// </summary>
internal static class UpdateWebGet
{
    /// <summary>
    /// Fetches <paramref name="url"/>. With <paramref name="maxBytes"/> above 0 a longer body fails as
    /// soon as that many bytes are exceeded, so a server cannot make us hold more than that.
    /// </summary>
    public static async HTask<WebGetResult> Get(string url, long maxBytes = -1, bool noTimeout = false)
    {
        WebRequest request;
        try
        {
            request = WebRequest.Get(url);
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or NotSupportedException)
        {
            // A location the engine cannot even address fails like an unreachable one.
            return new WebGetResult(null, e.Message);
        }
        try
        {
            if (maxBytes > 0) request.maxBytes = maxBytes;
            if (noTimeout) request.timeout = 0;
            var done = new HTask();
            var operation = request.SendWebRequest();
            operation.completed += _ => done.TrySetResult();
            await done;
            if (request.result == WebRequestResult.Success)
                return new WebGetResult(request.downloadHandler.data ?? Array.Empty<byte>(), null);
            string error = string.IsNullOrEmpty(request.error) ? request.result.ToString() : request.error!;
            return new WebGetResult(null, error);
        }
        finally
        {
            request.Dispose();
        }
    }
}

/// <summary>The outcome of one fetch: the bytes, or null and the error text.</summary>
internal readonly record struct WebGetResult(byte[]? Data, string? Error);
