using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Quml.DevServer;

/// <summary>
/// A running server: started on loopback (a free port unless the options say otherwise), with its address and its
/// switches at hand. Disposing it stops the server, ends held connections and closes the statistics store.
/// </summary>
/// <example>
/// <code>
/// await using var server = await DevServerHost.StartAsync(new DevServerOptions { Config = DevServerConfig.Load(path) });
/// server.Faults.Set(DevEndpoint.Config, new FaultRule { Kind = FaultKind.Status, Status = 503, Times = 2 });
/// var address = new Uri(server.BaseAddress, "client?env=test&amp;key=quml&amp;plat=android");
/// </code>
/// </example>
public sealed class DevServerHost : IAsyncDisposable
{
    readonly WebApplication _app;
    int _disposed;

    DevServerHost(WebApplication app, IReadOnlyList<Uri> addresses)
    {
        _app = app;
        Addresses = addresses;
        State = app.Services.GetRequiredService<DevServerState>();
    }

    public static async Task<DevServerHost> StartAsync(DevServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        var app = DevServerApp.Create(options ?? new DevServerOptions());
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        return new DevServerHost(app, bound.Select(a => new Uri(a.EndsWith('/') ? a : a + "/")).ToArray());
    }

    /// <summary>The first address the server listens on, ending in "/" ("http://127.0.0.1:PORT/").</summary>
    public Uri BaseAddress => Addresses[0];

    /// <summary>Every address the server listens on, with the ports actually bound.</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    public DevServerState State { get; }
    public FaultBoard Faults => State.Faults;
    public RequestJournal Requests => State.Requests;
    public StatisticsStore Statistics => State.Statistics;

    /// <summary>The config in force; setting it takes effect from the next request.</summary>
    public DevServerConfig Config
    {
        get => State.Config;
        set => State.Config = value;
    }

    /// <summary>The address of a path on this server ("client?env=test", "cdn/android/1.0/a.bundle").</summary>
    public Uri Url(string relative) => new(BaseAddress, relative);

    /// <summary>Completes when the server has been asked to stop (Ctrl+C, SIGTERM) and has stopped.</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        try
        {
            await _app.StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
        }
    }
}
