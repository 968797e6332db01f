using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Quml.DevServer;

/// <summary>Builds the server as an ASP.NET Core application, for the command line and for tests that host it themselves.</summary>
public static class DevServerApp
{
    /// <summary>Longest request line accepted (method, path and query): 1 MiB.</summary>
    public const int MaxRequestLine = 1024 * 1024;

    /// <summary>Request headers (without the request line) accepted at most, in bytes.</summary>
    public const int MaxHeaders = 32 * 1024;

    /// <summary>
    /// A configured, not yet started application. Its <see cref="DevServerState"/> is a service
    /// (<c>app.Services.GetRequiredService&lt;DevServerState&gt;()</c>) and is disposed with the application.
    /// </summary>
    /// <exception cref="ArgumentException">A URL of the options is not a loopback http URL, or the PostgreSQL connection string is malformed.</exception>
    /// <exception cref="Npgsql.NpgsqlException">The PostgreSQL server of the options cannot be reached or refuses the login.</exception>
    public static WebApplication Create(DevServerOptions options)
    {
        var endpoints = options.Urls.SelectMany(LoopbackAddresses.ParseList).ToArray();
        if (endpoints.Length == 0)
            throw new ArgumentException("no address to listen on");

        // The slim builder, without command-line arguments, and with its content root at the program, so that
        // neither the caller's arguments nor an appsettings file in the current folder changes what the server does.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        var store = StatisticsStore.Open(options.StatisticsQueue, options.DatabasePath, options.PostgresConnectionString);
        var state = new DevServerState(options.Config, store, options.ConfigDirectory);
        ReportConnections? reports = null;
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Telemetry carries message and stack texts in the query, percent-encoded (up to nine bytes for one
            // Chinese character): the default 8 KiB request line would turn a long stack trace into a 414 and a
            // lost report.
            // Bounded all the same, as are the connections and the time a client may take to send its head: memory
            // held by connections is at most their number times one request line and its headers, and a slow client
            // cannot keep its share for long.
            k.Limits.MaxRequestLineSize = MaxRequestLine;
            k.Limits.MaxRequestHeadersTotalSize = MaxRequestLine + MaxHeaders;
            k.Limits.MaxRequestBufferSize = MaxRequestLine + MaxHeaders;
            k.Limits.MaxConcurrentConnections = options.MaxConnections;
            k.Limits.MaxConcurrentUpgradedConnections = options.MaxConnections;
            k.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            k.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
            // Telemetry reports arrive by the thousand a second: plain ones are answered on the connection, ahead of
            // the HTTP server, which takes every other request.
            reports = new ReportConnections(state, MaxRequestLine, MaxRequestLine + MaxHeaders, k.Limits.KeepAliveTimeout);
            foreach (var endpoint in endpoints)
                k.Listen(endpoint, listen => listen.Use(reports.Use));
        });
        builder.WebHost.UseSetting(WebHostDefaults.PreventHostingStartupKey, "true");
        // A request's work runs on the thread that read it, not handed on through the transport's queues first: a
        // report costs fewer thread wake-ups. Nothing the endpoints do blocks the socket threads themselves.
        builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = true);
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.Services.Configure<ConsoleLifetimeOptions>(o => o.SuppressStatusMessages = true);
        builder.Logging.ClearProviders();
        if (options.LogRequests)
        {
            builder.Logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss.fff ";
            });
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            // A failed start (an address in use) is reported by the caller in one line.
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);
            builder.Logging.AddFilter("Quml.DevServer", LogLevel.Information);
        }

        // Registered through a factory so that the container owns it and disposes it with the application.
        builder.Services.AddSingleton(_ => state);

        var app = builder.Build();
        _ = app.Services.GetRequiredService<DevServerState>();
        state.RequestLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quml.DevServer");
        app.Lifetime.ApplicationStopped.Register(() => reports?.Dispose());
        // The reports the connections hand on (a head in several pieces, a Range header) are answered ahead of routing
        // too; the endpoints below take them only while fault rules are set for them.
        app.Use((ctx, next) => StatisticsEndpoints.TryServeReport(ctx, state) ?? next(ctx));
        app.UseRouting();
        app.MapGet("/app/event", ctx => EndpointPipeline.ServeAsync(ctx, DevEndpoint.Statistics,
            _ => StatisticsEndpoints.Report(ctx, state, StatisticsStore.EventKind)));
        app.MapGet("/app/error", ctx => EndpointPipeline.ServeAsync(ctx, DevEndpoint.Statistics,
            _ => StatisticsEndpoints.Report(ctx, state, StatisticsStore.ErrorKind)));
        app.MapGet("/app/stats", ctx => StatisticsEndpoints.SummaryAsync(ctx, state));
        app.MapGet("/app/stats.html", ctx => StatisticsEndpoints.PageAsync(ctx, state));
        app.MapGet("/", ctx => StatisticsEndpoints.PageAsync(ctx, state));
        ControlEndpoints.Map(app, state);
        app.MapFallback("{**path}", ClientEndpoints.DispatchAsync);
        return app;
    }
}
