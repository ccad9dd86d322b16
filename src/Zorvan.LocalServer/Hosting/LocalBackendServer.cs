using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Zorvan.LocalServer.Hosting;

/// <summary>The local back end running in the caller's process, for the desktop game and for tests.</summary>
public sealed class LocalBackendServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private LocalBackendServer(WebApplication app, int port)
    {
        this.app = app;
        Port = port;
    }

    public int Port { get; }

    /// <summary>The HTTP address of the back end, e.g. for the client's scheme, host and port.</summary>
    public Uri BaseAddress => new($"http://{this.app.Services.GetRequiredService<LocalBackendOptions>().Host}:{Port}");
    public IServiceProvider Services => this.app.Services;

    public static async Task<LocalBackendServer> StartAsync(LocalBackendOptions options, TimeProvider? time = null, CancellationToken cancellation = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(LocalBackendServer).Assembly.GetName().Name });
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.AddLocalBackend(options, time);
        var app = builder.Build();
        app.MapLocalBackend();
        await app.StartAsync(cancellation);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LocalBackendServer(app, new Uri(address).Port);
    }

    /// <summary>Stops serving; a cancelled <paramref name="cancellation"/> drops open connections at once, as a killed server would.</summary>
    public async Task StopAsync(CancellationToken cancellation = default)
    {
        await this.app.StopAsync(cancellation);
    }

    public async ValueTask DisposeAsync()
    {
        await this.app.StopAsync();
        await this.app.DisposeAsync();
    }
}
