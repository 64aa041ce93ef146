using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Facetra.CloudServer;

/// <summary>
/// The development server of the cloud functions: the twelve paths of the four tables on
/// Kestrel, stored in SQLite. Start it with <see cref="StartAsync"/>; disposing stops it.
/// </summary>
public sealed class CloudServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly CloudStore store;
    private readonly CloudProtocol protocol;
    private readonly IdleConnections idle;

    private CloudServer(WebApplication app, CloudStore store, CloudProtocol protocol, IdleConnections idle, string baseAddress)
    {
        this.app = app;
        this.store = store;
        this.protocol = protocol;
        this.idle = idle;
        BaseAddress = baseAddress;
    }

    /// <summary>The address the cloud functions' paths are appended to, e.g. http://127.0.0.1:5080 (no final slash).</summary>
    public string BaseAddress { get; }

    /// <summary>
    /// Opens the database and starts listening. The log's levels come from the configuration
    /// (appsettings.json beside the program, then the environment, e.g. Logging__LogLevel__Default=Warning);
    /// <paramref name="logging"/> replaces the console log (tests capture it).
    /// </summary>
    public static async Task<CloudServer> StartAsync(CloudServerOptions options, Action<ILoggingBuilder>? logging = null, CancellationToken cancel = default)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            // Never the development set-up: its error page would show request contents.
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false);
        builder.Configuration.AddEnvironmentVariables();

        // Created before the log is: written through the framework's logger once it is there.
        var idle = new IdleConnections();
        var descriptors = ConnectionCap.DescriptorLimit();
        int maxConnections = options.MaxConnections > 0 ? options.MaxConnections : ConnectionCap.FromDescriptorLimit(descriptors, ConnectionCap.DescriptorsInUse());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxRequestBytes;
            // A body that comes more slowly is dropped, so that it does not hold its place for long.
            k.Limits.MinRequestBodyDataRate = options.MinBodyBytesPerSecond > 0
                ? new MinDataRate(options.MinBodyBytesPerSecond, CloudServerOptions.SlowBodyGrace)
                : null;
            // Below the descriptor limit, so the listener never runs out of them: past it a new connection is closed at once.
            k.Limits.MaxConcurrentConnections = maxConnections;
            k.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
            k.Limits.RequestHeadersTimeout = CloudServerOptions.HeadersTimeout;
            // What a connection may hold unread: the tools' requests have small headers.
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestBufferSize = 64 * 1024;
            // A connection that sends nothing is closed soon: only a request's own bytes hold one open for long.
            k.Listen(options.Address, options.Port, listen => listen.Use(next => connection => FirstBytes.Within(connection, next, options.FirstRequestTimeout, idle)));
        });
        // Room in the listen queue for a burst, so that a peer's new connection is not dropped behind another's flood.
        builder.Services.Configure<SocketTransportOptions>(o => o.Backlog = ConnectionCap.Backlog);
        // Registered after Kestrel's own transport, so it is the one Kestrel binds with.
        builder.Services.AddSingleton<IConnectionListenerFactory>(sp => new CappedListenerFactory(
            sp.GetRequiredService<IOptions<SocketTransportOptions>>(), sp.GetRequiredService<ILoggerFactory>(), maxConnections));
        builder.Services.AddRoutingCore();
        builder.Logging.ClearProviders();
        // Without any configuration: the server's own lines, and only the framework's warnings. These are
        // the least level and filters, not configuration: a caller's own least level then holds, and the
        // configuration's levels, where it sets some, come before both.
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // One line for every connection refused at the cap would be a flood of its own.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        builder.Logging.AddConfiguration(builder.Configuration.GetSection("Logging"));
        if (logging != null) logging(builder.Logging);
        else builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; });

        var store = new CloudStore(options.DatabasePath);
        WebApplication app;
        CloudProtocol? protocol = null;
        try
        {
            app = builder.Build();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Facetra.CloudServer");
            idle.WriteTo(log);
            protocol = new CloudProtocol(store, new AdminPassword(options.AdminPassword), log, options);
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
            log.LogInformation("at most {Connections} connections at once (open files allowed: {Descriptors})", maxConnections,
                descriptors?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "no limit");
            if (options.MaxConnections > 0 && descriptors is long d && maxConnections > d - ConnectionCap.DescriptorsInUse() - 64)
                log.LogWarning("{Connections} connections at once come near the limit of {Descriptors} open files: past it new connections fail", maxConnections, d);
            if (store.ReadOnly)
                log.LogWarning("the database {Database} may not be written (its file or its folder is read-only): loads are served, writes and deletes refused",
                    Path.GetFullPath(options.DatabasePath));
            foreach (var (table, key) in store.SetAside)
            {
                if (store.ReadOnly) log.LogWarning("{Table}: the stored row of key {Key} is not a JSON record: left out of loads", table, key);
                else log.LogWarning("{Table}: the stored row of key {Key} is not a JSON record: set aside in the table {SetAside}, the rest are served",
                    table, key, CloudStore.SetAsideTable);
            }
            if (options.AdminPassword.Length == 0)
                log.LogWarning("no admin password is set ({Variable} or --admin-password-file): writes and deletes of the order tables are refused",
                    CloudServerOptions.PasswordVariable);
            if (!IPAddress.IsLoopback(options.Address))
                log.LogWarning("listening beyond this machine: uploads and deletes of uploaded arts and dioramas carry no credential");
            return new CloudServer(app, store, protocol, idle, baseAddress);
        }
        catch
        {
            idle.Dispose();
            protocol?.Dispose();
            store.Dispose();
            throw;
        }
    }

    /// <summary>The message of a 503 reply.</summary>
    public const string BusyMessage = "the server is busy; try again in a moment";

    /// <summary>Completes when <paramref name="cancel"/> is cancelled or the server stops.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancel = default) => app.WaitForShutdownAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        idle.Dispose();
        protocol.Dispose();
        store.Dispose();
    }
}
