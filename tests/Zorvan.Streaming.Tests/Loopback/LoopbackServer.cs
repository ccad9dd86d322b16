/*
 * Hosts the endpoints a test supplies and hands out client channels to them. StartAsync applies
 * the service callback before the app is built and the endpoint callback after, then starts it and
 * reads the address that CreateChannel uses. The object owns the app and each channel it created,
 * and DisposeAsync closes both.
 */
using System.Net;
using Grpc.Net.Client;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zorvan.Shared;

namespace Zorvan.Streaming.Tests.Loopback;

/// <summary>A real Kestrel server on a free loopback port, HTTP/2 without TLS, as the local match server runs.</summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly List<GrpcChannel> channels = [];

    private LoopbackServer(WebApplication app, string address)
    {
        this.app = app;
        Address = address;
    }

    public string Address { get; }

    public IServiceProvider Services => app.Services;

    public static async Task<LoopbackServer> StartAsync(Action<IServiceCollection> services, Action<WebApplication> endpoints)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port. Without TLS there is no protocol negotiation,
        // so the listener is set to HTTP/2 alone.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0, listen => listen.Protocols = HttpProtocols.Http2));
        services(builder.Services);
        var app = builder.Build();
        endpoints(app);
        await app.StartAsync();
        // The chosen port is known only after the start. Single holds because exactly one endpoint
        // is configured above.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new LoopbackServer(app, address);
    }

    /// <summary>A channel with the game's own options: HTTP/2 only, keep-alive pings.</summary>
    public GrpcChannel CreateChannel()
    {
        var channel = GrpcChannel.ForAddress(Address, InitialSettings.CreateChannelOptions());
        // Tests connect from thread-pool threads, several at once, so the list is locked.
        lock (channels)
            channels.Add(channel);
        return channel;
    }

    public async ValueTask DisposeAsync()
    {
        // Clients go first, so their open streams don't keep the server's shutdown waiting; the
        // stop below is limited to five seconds.
        lock (channels)
        {
            foreach (var channel in channels)
                channel.Dispose();
        }
        using var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await app.StopAsync(stopping.Token);
        await app.DisposeAsync();
    }
}
