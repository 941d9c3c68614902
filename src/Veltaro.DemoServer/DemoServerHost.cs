using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Veltaro.DemoServer;

/// <summary>
/// A small HTTP server on the loopback interface that serves a catalogue folder the way a real web
/// server would (ranges, validators, conditional requests), answers the connectivity probe at "/ping",
/// and misbehaves on demand through <see cref="Faults"/>. Used by the desktop app's demo mode and by
/// the integration tests; each instance has its own port and folder.
/// </summary>
public sealed class DemoServerHost : IAsyncDisposable
{
    /// <summary>The path of the connectivity probe; it answers 204 with no body.</summary>
    public const string PingPath = "/ping";

    private const int MaxRecordedRequests = 2000;

    private readonly WebApplication app;
    private readonly RootFolderResolver resolver;
    private readonly ILogger logger;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentQueue<DemoRequest> requests = new();
    private int disposed;

    private DemoServerHost(WebApplication app, RootFolderResolver resolver, ILogger logger)
    {
        this.app = app;
        this.resolver = resolver;
        this.logger = logger;
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseAddress { get; private set; } = "";

    /// <summary>The port the server listens on, chosen by the system when 0 was asked for.</summary>
    public int Port { get; private set; }

    /// <summary>The served folder, with symbolic links resolved.</summary>
    public string RootFolder => resolver.RealRoot;

    /// <summary>Fault switches for tests; see <see cref="ServerFaults"/>.</summary>
    public ServerFaults Faults { get; } = new();

    /// <summary>The requests received so far, oldest first (the most recent 2000 are kept).</summary>
    public IReadOnlyList<DemoRequest> Requests => requests.ToArray();

    /// <summary>
    /// Starts serving <paramref name="rootFolder"/> on 127.0.0.1 only. Returns once the port is bound.
    /// </summary>
    /// <param name="rootFolder">The folder whose files are served; it must exist.</param>
    /// <param name="port">The port to bind, or 0 for a free one.</param>
    /// <param name="logger">Receives one debug line per request; none when null.</param>
    public static async Task<DemoServerHost> StartAsync(string rootFolder, int port = 0, ILogger? logger = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(rootFolder);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);

        var resolver = new RootFolderResolver(rootFolder);
        var log = logger ?? NullLogger.Instance;

        // The empty builder reads no configuration files or environment, so nothing on the machine can
        // widen the binding beyond loopback.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = resolver.RealRoot });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            options.Listen(IPAddress.Loopback, port, listen => listen.Protocols = HttpProtocols.Http1);
        });

        // A flush completes only once the socket has taken every byte (the transport waits until it has
        // nothing left to send), so a connection cut after N body bytes has really sent those N bytes.
        builder.WebHost.UseSockets(sockets => sockets.MaxWriteBufferSize = 2);
        builder.Services.AddSingleton<IHostLifetime, NoopHostLifetime>();
        builder.Services.Configure<HostOptions>(options => options.ShutdownTimeout = TimeSpan.FromSeconds(2));

        var app = builder.Build();
        var host = new DemoServerHost(app, resolver, log);
        app.Run(host.HandleAsync);
        try
        {
            // Fails with an IOException when the port is taken.
            await app.StartAsync();
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                ?? throw new InvalidOperationException("The demo server started without an address.");
            var uri = new Uri(address);
            host.Port = uri.Port;
            host.BaseAddress = $"http://127.0.0.1:{uri.Port}";
        }
        catch
        {
            await host.DisposeAsync();
            throw;
        }

        Log.Started(log, resolver.RealRoot, host.BaseAddress);
        return host;
    }

    /// <summary>The absolute address of a path relative to the served folder, such as "media/rome-2k.mp4".</summary>
    public string UrlFor(string relativePath) => BaseAddress + "/" + relativePath.TrimStart('/');

    /// <summary>Stops the server; requests held open by a fault switch are ended.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        await stopping.CancelAsync();
        try
        {
            await app.StopAsync();
        }
        finally
        {
            await app.DisposeAsync();
            stopping.Dispose();
        }
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "";
        Record(request, path);

        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping.Token);
        var cancellationToken = linked.Token;
        var plan = Faults.TakePlan(path);
        if (plan.Refuse)
        {
            Log.EndedEarly(logger, request.Method, path, "refused by a fault switch");
            context.Abort();
            return;
        }

        try
        {
            if (plan.NeverAnswer)
            {
                await Task.Delay(Timeout.Infinite, cancellationToken);
            }

            if (plan.Delay is { } delay)
            {
                await Task.Delay(delay, cancellationToken);
            }

            if (plan.StatusCode is { } status)
            {
                context.Response.StatusCode = status;
                context.Response.ContentLength = 0;
            }
            else if (string.Equals(path, PingPath, StringComparison.Ordinal))
            {
                context.Response.StatusCode = StatusCodes.Status204NoContent;
            }
            else if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                context.Response.Headers.Allow = "GET, HEAD";
                context.Response.ContentLength = 0;
            }
            else if (resolver.Resolve(path) is { } file)
            {
                await FileResponder.ServeAsync(context, file, plan, cancellationToken);
            }
            else
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                context.Response.ContentLength = 0;
            }

            Log.Answered(logger, request.Method, path, request.QueryString.Value ?? "", context.Response.StatusCode);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            if (plan.NeverAnswer)
            {
                Log.HeldOpen(logger, request.Method, path);
            }
            else
            {
                Log.EndedEarly(logger, request.Method, path, context.RequestAborted.IsCancellationRequested ? "the client went away" : "the server is stopping");
            }

            context.Abort();
        }
        catch (IOException e)
        {
            // A client that closes its end mid-body is ordinary for media players and downloads.
            Log.EndedEarly(logger, request.Method, path, e.Message);
            context.Abort();
        }
        catch (Exception e)
        {
            Log.Failed(logger, e, request.Method, path);
            if (!context.Response.HasStarted)
            {
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                context.Response.ContentLength = 0;
            }
            else
            {
                context.Abort();
            }
        }
    }

    private void Record(HttpRequest request, string path)
    {
        requests.Enqueue(new DemoRequest(
            request.Method,
            path,
            request.QueryString.Value ?? "",
            NullIfEmpty(request.Headers.Range.ToString()),
            NullIfEmpty(request.Headers.IfRange.ToString()),
            NullIfEmpty(request.Headers.IfNoneMatch.ToString())));
        while (requests.Count > MaxRecordedRequests && requests.TryDequeue(out _))
        {
        }
    }

    private static string? NullIfEmpty(string value) => value.Length == 0 ? null : value;
}
