using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Lilypad.App.Assistant;

/// <summary>One HTTP request as the handler sees it: method, path, headers and the whole body.</summary>
public sealed record HttpRequestData(
    string Method,
    string Path,
    IReadOnlyList<KeyValuePair<string, string>> Headers,
    byte[] Body)
{
    /// <summary>The first header of that name (case-insensitive), or null.</summary>
    public string? Header(string name)
    {
        foreach (var h in Headers)
        {
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase))
            {
                return h.Value;
            }
        }
        return null;
    }
}

/// <summary>What the handler answers: status, content type and body text (sent as UTF-8).</summary>
public sealed record HttpResponseData(int Status, string Body, string ContentType = "application/json; charset=utf-8");

/// <summary>
/// An HTTP server on 127.0.0.1 only, served by Kestrel, handing each request with its whole body to
/// one synchronous handler. Kestrel does the protocol (HTTP/1.0 and 1.1, keep-alive, chunked bodies,
/// pipelining); the limits below bound what a peer can make it hold. Nothing is logged: requests
/// carry what a child said and a bearer token.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public const int MaxBodyBytes = 1024 * 1024;
    private const int MaxHeaderBytes = 16 * 1024;
    private const int MaxConnections = 4096;
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(2);

    private readonly Func<HttpRequestData, HttpResponseData> _handler;
    private readonly object _gate = new();
    private WebApplication? _app;

    public LoopbackHttpServer(Func<HttpRequestData, HttpResponseData> handler)
    {
        _handler = handler;
    }

    /// <summary>The bound port; 0 before <see cref="Start"/>.</summary>
    public int Port { get; private set; }

    public bool IsRunning
    {
        get { lock (_gate) { return _app is not null; } }
    }

    /// <summary>Binds 127.0.0.1 on <paramref name="port"/> (0 picks a free one) and starts serving.</summary>
    public void Start(int port = 0)
    {
        lock (_gate)
        {
            if (_app is not null)
            {
                return;
            }
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
            builder.Logging.ClearProviders();
            // The host's default lifetime takes over SIGTERM and Ctrl+C, which then stop only this
            // server and no longer end the program; the program handles its own signals.
            builder.Services.AddSingleton<IHostLifetime, NoSignalLifetime>();
            builder.WebHost.UseKestrelCore();
            builder.WebHost.ConfigureKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                kestrel.Listen(IPAddress.Loopback, port);
                var limits = kestrel.Limits;
                limits.MaxRequestBodySize = MaxBodyBytes;
                limits.MaxRequestHeadersTotalSize = MaxHeaderBytes;
                limits.MaxRequestLineSize = 8 * 1024;
                limits.MaxRequestHeaderCount = 64;
                limits.MaxConcurrentConnections = MaxConnections;
                limits.MaxConcurrentUpgradedConnections = 0;
                limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
                limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
                limits.MaxResponseBufferSize = 256 * 1024;
            });
            var app = builder.Build();
            app.Run(Serve);
            try
            {
                app.StartAsync().GetAwaiter().GetResult();
            }
            catch
            {
                ((IDisposable)app).Dispose();
                throw;
            }
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            Port = new Uri(address).Port;
            _app = app;
        }
    }

    /// <summary>Stops listening; open connections get a short grace, then are closed.</summary>
    public void Stop()
    {
        WebApplication? app;
        lock (_gate)
        {
            app = _app;
            _app = null;
        }
        if (app is null)
        {
            return;
        }
        using var grace = new CancellationTokenSource(StopGrace);
        try
        {
            app.StopAsync(grace.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
        }
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    public void Dispose() => Stop();

    private async Task Serve(HttpContext context)
    {
        byte[] body;
        try
        {
            body = await ReadBody(context.Request, context.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException bad)
        {
            // Too large, a broken chunk, or a body that stopped arriving: answer the status Kestrel chose.
            context.Response.StatusCode = bad.StatusCode;
            context.Response.Headers.Connection = "close";
            return;
        }
        var headers = new List<KeyValuePair<string, string>>();
        foreach (var h in context.Request.Headers)
        {
            headers.Add(new(h.Key, h.Value.ToString()));
        }
        var request = new HttpRequestData(context.Request.Method, context.Request.Path.Value ?? "/", headers, body);
        HttpResponseData response;
        try
        {
            response = _handler(request);
        }
        catch (Exception)
        {
            response = new HttpResponseData(500, "", "text/plain");
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(response.Body);
        context.Response.StatusCode = response.Status;
        context.Response.ContentType = response.ContentType;
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }

    private static async Task<byte[]> ReadBody(HttpRequest request, CancellationToken cancel)
    {
        if (request.ContentLength is > MaxBodyBytes)
        {
            throw new BadHttpRequestException("Request body too large.", StatusCodes.Status413PayloadTooLarge);
        }
        using var buffer = new MemoryStream(request.ContentLength is { } n ? (int)n : 4096);
        await request.Body.CopyToAsync(buffer, cancel).ConfigureAwait(false);
        return buffer.ToArray();
    }
}

/// <summary>A host lifetime that leaves the process's signals alone.</summary>
internal sealed class NoSignalLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
