/*
 * Runs the back end and the match server together through rounds of twelve guests and checks what
 * is left once they have gone. OpenRoundAsync signs the guests in, connects their sockets and
 * seats eight of them in match rooms; CloseRoundAsync takes down the hubs and then the sockets.
 * One test waits for the servers' retained state and the open connection count to reach zero after
 * each round, the other counts the releases made by IdleMemoryRelease. Device names include the
 * round number, so each round brings new guests.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Diagnostics.Metrics;
using Grpc.Net.Client;
using Nakama;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Match;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;
using Zorvan.LocalServer.Tests.Match;
using Zorvan.Streaming;

namespace Zorvan.LocalServer.Tests;

/// <summary>
/// Both local servers in one process, through rounds of players who come online, chat, follow each other and sit in
/// rooms, then all leave: once the last has gone the servers hold nothing for any of them, not even an open
/// connection, so their memory does not grow from round to round.
/// </summary>
public sealed class ConnectionReleaseTests
{
    [Fact]
    public async Task After_every_socket_and_hub_connection_has_closed_the_servers_hold_nothing_for_them()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvan-connection-release-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        MatchClientInitializer.Register();
        // Port 0 lets the system pick free ports, so the clients below take the real ones from
        // BackendPort and MatchPort.
        await using (var servers = await LocalServers.StartAsync(new LocalBackendOptions { Port = 0, DatabasePath = Path.Combine(folder, "backend.db") },
            new MatchServerOptions { Port = 0 }))
        {
            // The counter adds up changes, so it must be listening before the first client
            // connects; a missed opening would leave the sum below zero after the close.
            using var connections = new OpenConnections(servers.MatchPort);
            var client = new Client("http", "127.0.0.1", servers.BackendPort, "defaultkey");
            for (var round = 1; round <= 3; round++)
            {
                await RoundAsync(servers, client, round);
                var settled = DateTime.UtcNow + TimeSpan.FromSeconds(15);
                // The servers notice a closed connection a moment after the client closes it, so
                // this polls for up to 15 seconds. The assertion then compares everything at once
                // and shows which count stayed above zero.
                while ((!servers.Retained().IsEmpty || connections.Count > 0) && DateTime.UtcNow < settled)
                    await Task.Delay(50);
                Assert.Equal((new RetainedState(0, 0, 0, 0, 0, 0, 0), 0), (servers.Retained(), connections.Count));
            }
        }
        // The delete stands outside the block above, so the servers have been disposed and have
        // let go of the database file.
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task Servers_in_a_process_of_their_own_give_memory_back_once_the_last_connection_has_gone_and_not_while_one_is_held()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvan-connection-release-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        MatchClientInitializer.Register();
        await using (var servers = await LocalServers.StartAsync(new LocalBackendOptions { Port = 0, DatabasePath = Path.Combine(folder, "backend.db") },
            new MatchServerOptions { Port = 0 }, ownProcess: true))
        {
            // The release count is read from the running servers' own instance, so the numbers
            // below cover their whole lifetime and not one round.
            var release = servers.Services.GetRequiredService<IdleMemoryRelease>();
            var client = new Client("http", "127.0.0.1", servers.BackendPort, "defaultkey");
            for (var round = 1; round <= 2; round++)
            {
                var open = await OpenRoundAsync(servers, client, round);
                // Held well past the quiet time: connections still open never cost their players a collection.
                await Task.Delay(IdleMemoryRelease.Quiet * 3);
                // With connections open, the count must still be that of the earlier drains: 0 in
                // round 1 and 1 in round 2.
                Assert.Equal(round - 1, release.Releases);
                await CloseRoundAsync(open);
                var settled = DateTime.UtcNow + TimeSpan.FromSeconds(20);
                // Waits up to 20 seconds for this round's release. Equality is checked only after
                // two more quiet periods, so a second release for the same drain would fail, for
                // example 2 in round 1.
                while (release.Releases < round && DateTime.UtcNow < settled)
                    await Task.Delay(50);
                // Once per drain: an idle server stays idle without collecting again.
                await Task.Delay(IdleMemoryRelease.Quiet * 2);
                Assert.Equal(round, release.Releases);
            }
        }
        Directory.Delete(folder, recursive: true);
    }

    private static async Task RoundAsync(LocalServers servers, Client client, int round) =>
        await CloseRoundAsync(await OpenRoundAsync(servers, client, round));

    private static async Task CloseRoundAsync((List<ISocket> Sockets, List<(GrpcChannel Channel, IGamingHub Hub)> Hubs) open)
    {
        // Each hub is closed before the channel that carries it, since leaving needs a working
        // connection.
        foreach (var (channel, hub) in open.Hubs)
        {
            await hub.DisposeAsync();
            channel.Dispose();
        }
        foreach (var socket in open.Sockets)
            await socket.CloseAsync();
    }

    // Twelve new guests online, in two chat rooms and following their neighbours; eight of them in two rooms of four.
    private static async Task<(List<ISocket> Sockets, List<(GrpcChannel Channel, IGamingHub Hub)> Hubs)> OpenRoundAsync(LocalServers servers,
        Client client, int round)
    {
        var sessions = new List<ISession>();
        // All guests sign in before the first socket opens, because each follows guests further
        // along the list and needs their user ids.
        for (var i = 0; i < 12; i++)
            sessions.Add(await client.AuthenticateDeviceAsync($"release-round{round}-guest{i:D2}"));
        var sockets = new List<ISocket>();
        foreach (var (session, i) in sessions.Select((s, i) => (s, i)))
        {
            var socket = Socket.From(client);
            await socket.ConnectAsync(session, appearOnline: true);
            await socket.JoinChatAsync("release-room-" + (i % 2), ChannelType.Room);
            // The remainder wraps the list round: guest 11 follows guests 0 and 4.
            await socket.FollowUsersAsync([sessions[(i + 1) % sessions.Count].UserId, sessions[(i + 5) % sessions.Count].UserId]);
            sockets.Add(socket);
        }
        var hubs = new List<(GrpcChannel Channel, IGamingHub Hub)>();
        // Holds the room created last. Guests 0 and 4 create one each, and the three after each of
        // them join it, so it is set before the first join uses it.
        MatchInstanceData? room = null;
        for (var i = 0; i < 8; i++)
        {
            // The game's own channel settings and hub client.
            var channel = GrpcChannel.ForAddress($"http://127.0.0.1:{servers.MatchPort}", InitialSettings.CreateChannelOptions());
            // The call options carry this guest's own token, matching the UserId sent in the
            // create or join request below.
            var hub = await Task.Run(() => StreamingHubClient.ConnectAsync<IGamingHub, IGamingHubReceiver>(channel, new BotReceiver(),
                callOptions: SessionAuthorization.CallOptions(sessions[i].AuthToken), serializerOptions: InitialSettings.SerializerOptions,
                factoryProvider: MatchClientInitializer.StreamingHubClientFactoryProvider));
            hubs.Add((channel, hub));
            if (i % 4 == 0)
                room = (await hub.CreateMatchAsync(new CreateMatchRequest
                {
                    UserId = sessions[i].UserId, DisplayName = "guest", RoomName = "release room", StageId = "stage0002", MaxPlayer = 4,
                })).Item1;
            else
                await hub.JoinAsync(new JoinMatchRequest { RoomId = room!.RoomId, UserId = sessions[i].UserId, DisplayName = "guest" });
        }
        // Proves that the round really filled two rooms; without it, the later check for zero
        // could pass on a round that opened nothing.
        Assert.Equal(2, servers.Retained().Rooms);
        return (sockets, hubs);
    }

    /// <summary>The match server's open connections, as its web server counts them.</summary>
    private sealed class OpenConnections : IDisposable
    {
        private readonly MeterListener listener = new();
        /// <summary>
        /// Changed from whichever threads report a measurement and read from the test's thread,
        /// hence the Interlocked calls.
        /// </summary>
        private long count;

        public OpenConnections(int port)
        {
            // Set before Start, which hands the callback the instruments that already exist; those
            // made later arrive the same way.
            listener.InstrumentPublished = (instrument, l) =>
            {
                if (instrument.Meter.Name == "Microsoft.AspNetCore.Server.Kestrel" && instrument.Name == "kestrel.active_connections")
                    l.EnableMeasurementEvents(instrument);
            };
            // Kestrel reports +1 when a connection opens and -1 when it closes, so the running sum
            // is the number open now.
            listener.SetMeasurementEventCallback<long>((_, change, tags, _) =>
            {
                foreach (var tag in tags)
                {
                    // The meter covers every Kestrel server in the process, the back end included,
                    // so the port tag picks out the match server's connections.
                    if (tag.Key == "server.port" && Convert.ToInt32(tag.Value, System.Globalization.CultureInfo.InvariantCulture) == port)
                        Interlocked.Add(ref count, change);
                }
            });
            listener.Start();
        }

        public long Count => Interlocked.Read(ref count);

        public void Dispose() => listener.Dispose();
    }
}
