using Hearth.Core;

namespace Hearth.Net;

/// <summary>
/// The operation of a sent web request. <see cref="isDone"/> and <see cref="progress"/> follow the
/// transfer itself, which runs on worker threads, so a blocking loop on the main thread may poll
/// them; the <see cref="AsyncOperation.completed"/> event is delivered on the main thread.
/// </summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => webRequest = request;

    /// <summary>The request this operation runs.</summary>
    public WebRequest webRequest { get; }

    /// <summary>True as soon as the transfer has ended, without waiting for the main thread.</summary>
    public new bool isDone => webRequest.isDone;

    /// <summary>Download progress from 0 to 1 (1 once done).</summary>
    public new float progress => webRequest.downloadProgress;

    internal void DeliverCompletion() => Complete();
}
