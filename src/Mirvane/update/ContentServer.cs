using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Mirvane.Update;

/// <summary>
/// A static-file content server on 127.0.0.1: serves a published folder (one sub-folder per bundle
/// package) over HTTP GET. Used by the tool's "serve" verb and embedded in the player, so that an
/// update can run against a real server without any set-up.
/// </summary>
public sealed class ContentServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;

    private ContentServer(WebApplication app, string root, Uri url)
    {
        _app = app;
        Root = root;
        Url = url;
    }

    /// <summary>The folder served at the server's root.</summary>
    public string Root { get; }

    /// <summary>The server's base address, ending in "/" (for example http://127.0.0.1:41234/).</summary>
    public Uri Url { get; }

    /// <summary>
    /// Starts serving <paramref name="root"/> on 127.0.0.1. Port 0 picks a free port; the chosen one
    /// is in <see cref="Url"/>. Only the loopback address is bound: the server is for this machine.
    /// </summary>
    public static async Task<ContentServer> StartAsync(string root, int port = 0, CancellationToken cancel = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        if (port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "a port is 0 to 65535");
        string fullRoot = Path.GetFullPath(root);
        if (!Directory.Exists(fullRoot)) throw new DirectoryNotFoundException($"content folder not found: {fullRoot}");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = fullRoot });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        var app = builder.Build();

        ContentServer? self = null;
        // Every request is reported before it is answered: a host may log it, tests count them.
        app.Use(async (context, next) =>
        {
            self?.RequestReceived?.Invoke(Uri.UnescapeDataString(context.Request.Path.Value ?? "/"));
            await next(context);
        });
        var files = new PhysicalFileProvider(fullRoot);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            // Bundles and manifests have no registered media type; serve every file as bytes.
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        try
        {
            await app.StartAsync(cancel).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        var addresses = app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()?.Addresses
            : null;
        string address = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the content server reported no address");
        var url = new Uri(address.TrimEnd('/') + "/");
        self = new ContentServer(app, fullRoot, url);
        return self;
    }

    /// <summary>Raised on a server thread for every request, with its decoded path ("/Main/VersionLogs.txt").</summary>
    public event Action<string>? RequestReceived;

    /// <summary>The address of one package's folder on this server, ending in "/".</summary>
    public string PackageUrl(string packageName) => new Uri(Url, Uri.EscapeDataString(packageName) + "/").ToString();

    /// <summary>Stops the server and releases its port.</summary>
    public async Task StopAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
    }

    /// <summary>Stops the server and releases its port, blocking until it has.</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
