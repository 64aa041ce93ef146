using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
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
            k.Listen(options.Address, options.Port);
        });
        builder.Services.AddRoutingCore();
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
            var protocol = new CloudProtocol(store, new AdminPassword(options.AdminPassword), log, options.MaxRequestBytes, options.MaxReplyBytes);
            app.Use(inFlightLimit(options.MaxRequestsInFlight, log));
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

    /// <summary>
    /// Past <paramref name="limit"/> requests at once, a request is answered 503 with a time to
    /// retry, before its body is read: each request in flight holds its body and its records.
    /// </summary>
    private static Func<HttpContext, RequestDelegate, Task> inFlightLimit(int limit, ILogger log)
    {
        var slots = new SemaphoreSlim(limit, limit);
        return async (ctx, next) =>
        {
            if (!slots.Wait(0))
            {
                log.LogWarning("{Path}: refused (503): {Limit} requests are being served", ctx.Request.Path.Value, limit);
                ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                ctx.Response.Headers.RetryAfter = "1";
                ctx.Response.ContentType = "application/json; charset=utf-8";
                await ctx.Response.WriteAsync(WireJson.Error(ReplyCode.Busy, "the server is busy; try again in a moment"), ctx.RequestAborted);
                return;
            }
            try { await next(ctx); }
            finally { slots.Release(); }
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
