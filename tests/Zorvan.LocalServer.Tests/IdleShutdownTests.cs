/*
 * Runs both local servers in one process on a fake clock and checks when the idle watch asks the
 * host to stop. The test holds a WebSocket open on the lease path while the clock passes the
 * limit, then closes it and counts the time again. Only the clock is fake: sockets and background
 * work run in real time, so each clock step is paired with a short real wait or a poll.
 */
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Time.Testing;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Match;

namespace Zorvan.LocalServer.Tests;

/// <summary>Servers started with an idle limit stay up while any client holds a connection, and stop once none has for that long.</summary>
public class IdleShutdownTests
{
    /// <summary>
    /// Bounds each wait in real time, apart from the fake clock, so a condition that never holds
    /// fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan RealLimit = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task An_open_lease_keeps_the_servers_up_past_the_limit_and_they_stop_after_it_once_the_lease_is_closed()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Configuration[IdleShutdown.SettingKey] = "10";
        LocalServers.Add(builder, new LocalBackendOptions { Port = 0, DatabasePath = ":memory:" }, new MatchServerOptions { Port = 0 });
        IdleShutdown.Add(builder);
        // When one service is resolved the last registration wins, so this stays after the Add
        // calls to make the fake clock the one used.
        builder.Services.AddSingleton<TimeProvider>(clock);
        await using var app = builder.Build();
        IdleShutdown.Use(app);
        LocalServers.Map(app);
        await app.StartAsync();
        var lifetime = app.Services.GetRequiredService<IHostApplicationLifetime>();
        var watch = app.Services.GetRequiredService<IdleShutdown>();
        var backend = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());

        using var lease = new ClientWebSocket();
        await lease.ConnectAsync(new Uri($"ws://{backend.Authority}{IdleShutdown.LeasePath}"), CancellationToken.None);
        // The client can finish connecting before the server has counted it, and moving the clock
        // too early would test a server with no lease.
        await WaitUntil(() => watch.Clients == 1);
        for (var i = 0; i < 6; i++)
        {
            // Six steps of 5 make 30 seconds, three times the limit of 10.
            clock.Advance(TimeSpan.FromSeconds(5));
            await Task.Delay(20);
        }
        Assert.False(lifetime.ApplicationStopping.IsCancellationRequested, "The servers stopped under an open lease.");

        await lease.CloseAsync(WebSocketCloseStatus.NormalClosure, "window closed", CancellationToken.None);
        await WaitUntil(() => watch.Clients == 0);
        clock.Advance(TimeSpan.FromSeconds(9));
        await Task.Delay(50);
        Assert.False(lifetime.ApplicationStopping.IsCancellationRequested, "The servers stopped before the limit.");
        // The first pass brings the time since the close to 10 seconds, and later passes allow for
        // a stop that shows up late.
        await WaitUntil(() =>
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            return lifetime.ApplicationStopping.IsCancellationRequested;
        });
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + RealLimit;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The condition did not hold in time.");
            await Task.Delay(20);
        }
    }
}
