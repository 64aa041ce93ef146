using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Facetra.CloudServer;

/// <summary>
/// The development server of the cloud functions: the twelve paths of the four tables on
/// Kestrel, stored in SQLite. Start it with <see cref="StartAsync"/>; disposing stops it.
/// </summary>
public sealed class CloudServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly CloudStore store;

    private CloudServer(WebApplication app, CloudStore store, string baseAddress)
    {
        this.app = app;
        this.store = store;
        BaseAddress = baseAddress;
    }

    /// <summary>The address the cloud functions' paths are appended to, e.g. http://127.0.0.1:5080 (no final slash).</summary>
    public string BaseAddress { get; }

    /// <summary>
    /// Opens the database and starts listening. <paramref name="logging"/> replaces the console
    /// log (tests capture it); without it the server logs its own lines and the framework's warnings.
    /// </summary>
    public static async Task<CloudServer> StartAsync(CloudServerOptions options, Action<ILoggingBuilder>? logging = null, CancellationToken cancel = default)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            // Never the development set-up: its error page would show request contents.
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxRequestBytes;
            // A body that comes more slowly is dropped, so that it does not hold its place for long.
            k.Limits.MinRequestBodyDataRate = options.MinBodyBytesPerSecond > 0
                ? new MinDataRate(options.MinBodyBytesPerSecond, CloudServerOptions.SlowBodyGrace)
                : null;
            k.Listen(options.Address, options.Port);
        });
        builder.Services.AddRoutingCore();
        builder.Services.AddRateLimiter(r => limitRequests(r, options));
        builder.Logging.ClearProviders();
        if (logging != null) logging(builder.Logging);
        else
        {
            builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; });
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        }

        var store = new CloudStore(options.DatabasePath);
        WebApplication app;
        try
        {
            app = builder.Build();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Facetra.CloudServer");
            var protocol = new CloudProtocol(store, new AdminPassword(options.AdminPassword), log, options.MaxRequestBytes, options.MaxReplyBytes,
                options.MaxRequestsInFlight, options.MaxBodiesRead);
            app.UseRateLimiter();
            IEndpointRouteBuilder routes = options.BasePath.Length > 0 ? app.MapGroup(options.BasePath) : app;
            foreach (var table in CloudTable.All)
            {
                var t = table;
                routes.MapPost(t.LoadPath, ctx => protocol.Load(ctx, t));
                routes.MapPost(t.WritePath, ctx => protocol.Write(ctx, t));
                routes.MapPost(t.DeletePath, ctx => protocol.Delete(ctx, t));
            }
            await app.StartAsync(cancel);

            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var baseAddress = bound.TrimEnd('/') + options.BasePath;
            log.LogInformation("cloud functions at {Address}, database {Database}", baseAddress, Path.GetFullPath(options.DatabasePath));
            if (options.AdminPassword.Length == 0)
                log.LogWarning("no admin password is set ({Variable} or --admin-password-file): writes and deletes of the order tables are refused",
                    CloudServerOptions.PasswordVariable);
            if (!IPAddress.IsLoopback(options.Address))
                log.LogWarning("listening beyond this machine: uploads and deletes of uploaded arts and dioramas carry no credential");
            return new CloudServer(app, store, baseAddress);
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <summary>The message of a 503 reply.</summary>
    public const string BusyMessage = "the server is busy; try again in a moment";

    /// <summary>
    /// Requests past <see cref="CloudServerOptions.MaxBodiesRead"/> wait, their bodies not read, in a
    /// queue of <see cref="CloudServerOptions.MaxQueuedRequests"/>; only past that is one answered
    /// 503 with a time to retry. Each request taken holds its body until it is answered.
    /// </summary>
    private static void limitRequests(RateLimiterOptions r, CloudServerOptions options)
    {
        var limiter = new ConcurrencyLimiterOptions
        {
            PermitLimit = options.MaxBodiesRead,
            QueueLimit = options.MaxQueuedRequests,
            QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
        };
        r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(_ => RateLimitPartition.GetConcurrencyLimiter("requests", _ => limiter));
        r.RejectionStatusCode = StatusCodes.Status503ServiceUnavailable;
        r.OnRejected = async (rejected, cancel) =>
        {
            var ctx = rejected.HttpContext;
            ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Facetra.CloudServer")
                .LogWarning("{Path}: refused (503): {Taken} requests are taken and {Waiting} wait", ctx.Request.Path.Value, options.MaxBodiesRead, options.MaxQueuedRequests);
            ctx.Response.Headers.RetryAfter = "1";
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.WriteAsync(WireJson.Error(ReplyCode.Busy, BusyMessage), cancel);
        };
    }

    /// <summary>Completes when <paramref name="cancel"/> is cancelled or the server stops.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancel = default) => app.WaitForShutdownAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        store.Dispose();
    }
}
