/*
 * Times moves from a real client to HubBenchmarkHub over HTTP/2, with server and client in the
 * same process, so allocation and CPU figures can include both sides. Setup starts the server,
 * then opens one channel and one hub connection that both benchmarks share. Cleanup takes them
 * down in reverse, client first.
 */
using System.Net;
using BenchmarkDotNet.Attributes;
using Grpc.Net.Client;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zorvan.Shared;
using Zorvan.Streaming;
using Zorvan.Streaming.Server;
using Zorvan.Testing;

namespace Zorvan.Benchmarks;

/// <summary>Round trips of the per-frame move on one loopback connection, one at a time and 64 in flight.</summary>
[MemoryDiagnoser]
public class HubBenchmarks
{
    private const int Moves = 1000;
    private const int InFlight = 64;

    private WebApplication server = null!;
    private GrpcChannel channel = null!;
    private IGamingHub hub = null!;
    private readonly PlayerInstanceData player = new() { Id = 1, DisplayName = "Racer" };

    [GlobalSetup]
    public async Task Setup()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port. HTTP/2 is the sole protocol because the
        // endpoint has no TLS to negotiate it with.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.Protocols = HttpProtocols.Http2));
        builder.Services.AddStreamingHub<HubBenchmarkHub, IGamingHub, IGamingHubReceiver>(InitialSettings.SerializerOptions);
        server = builder.Build();
        server.MapStreamingService<HubBenchmarkHub>();
        await server.StartAsync();
        // The chosen port is known only once the server has started, so this must follow
        // StartAsync. Single holds because one endpoint is configured.
        var address = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        channel = GrpcChannel.ForAddress(address, InitialSettings.CreateChannelOptions());
        hub = await StreamingHubClient.ConnectAsync<IGamingHub, IGamingHubReceiver>(channel, new SilentHubReceiver(),
            serializerOptions: InitialSettings.SerializerOptions, factoryProvider: MatchClientInitializer.StreamingHubClientFactoryProvider);
    }

    [GlobalCleanup]
    public async Task Cleanup()
    {
        await hub.DisposeAsync();
        channel.Dispose();
        await server.StopAsync();
        await server.DisposeAsync();
    }

    /// <summary>
    /// OperationsPerInvoke divides the result by 1000, so the figures are per move.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Moves)]
    public async Task MoveOneAtATime()
    {
        for (var i = 0; i < Moves; i++)
            await hub.MoveAsync(player);
    }

    [Benchmark(OperationsPerInvoke = Moves)]
    public async Task MovePipelined()
    {
        var window = new Task[InFlight];
        for (var i = 0; i < Moves; i++)
        {
            // The window is a ring: move 64 maps to slot 0 again and waits for move 0, which keeps
            // at most 64 moves unanswered. During the first 64 passes the slots are still null.
            var slot = i % InFlight;
            if (window[slot] is { } previous)
                await previous;
            window[slot] = hub.MoveAsync(player);
        }
        // Awaits the last 64 moves, 936 to 999. WhenAll rejects null tasks, so Moves must not be
        // smaller than InFlight.
        await Task.WhenAll(window);
    }
}
