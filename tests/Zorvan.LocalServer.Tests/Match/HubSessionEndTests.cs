using Grpc.Core;
using Microsoft.Extensions.Time.Testing;
using Nakama;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Match;
using Zorvan.Shared;

namespace Zorvan.LocalServer.Tests.Match;

/// <summary>
/// Both local servers in one process: a hub connection lasts no longer than the session it opened under, while the
/// other players' connections go on.
/// </summary>
public sealed class HubSessionEndTests
{
    [Theory]
    [InlineData("logout")]
    [InlineData("account deletion")]
    [InlineData("token expiry")]
    public async Task A_hub_connection_ends_with_its_session_and_its_room_goes_on_without_it(string end)
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var folder = Path.Combine(Path.GetTempPath(), "zorvan-hub-session-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var backend = new LocalBackendOptions { Port = 0, DatabasePath = Path.Combine(folder, "backend.db") };
        await using (var servers = await LocalServers.StartAsync(backend,
            new MatchServerOptions { Port = 0, UpdatesPerSecond = 1 }, time: clock))
        {
            var client = new Client("http", "127.0.0.1", servers.BackendPort, "defaultkey");
            var matchAddress = $"http://127.0.0.1:{servers.MatchPort}";
            var hostSession = await client.AuthenticateDeviceAsync("hub-session-host-0001");
            // The guest signs in an hour later, so the host's token runs out first.
            clock.Advance(TimeSpan.FromHours(1));
            var guestSession = await client.AuthenticateDeviceAsync("hub-session-guest-0001");
            await using var host = await Bot.ConnectAsync(matchAddress, "host", hostSession.UserId, hostSession.AuthToken);
            await using var guest = await Bot.ConnectAsync(matchAddress, "guest", guestSession.UserId, guestSession.AuthToken);
            await host.CreateAsync("stage0002");
            await guest.JoinAsync(host.Match);

            switch (end)
            {
                case "logout":
                    await client.SessionLogoutAsync(hostSession);
                    break;
                case "account deletion":
                    await client.DeleteAccountAsync(hostSession);
                    break;
                case "token expiry":
                    clock.Advance(backend.TokenLifetime - TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
                    break;
            }

            // The host's connection is over, as its client sees it: ended by the server, later calls refused at once.
            await host.Hub.WaitForDisconnect().WaitAsync(TimeSpan.FromSeconds(15));
            var after = await Assert.ThrowsAsync<RpcException>(() => host.Hub.LeaveAsync());
            Assert.Equal(StatusCode.Unavailable, after.StatusCode);
            // The guest hears the host leave and plays on alone.
            var left = await guest.Pushes.NextAsync(nameof(IGamingHubReceiver.OnLeave));
            Assert.Equal(hostSession.UserId, left.Arg<PlayerInstanceData>(0).NakamaId);
            var rooms = await Bot.Service(matchAddress).GetMatchListAsync(new ListMatchRequest { RoomId = host.Match.RoomId });
            Assert.Equal([guestSession.UserId], Assert.Single(rooms!).Players!.Select(p => p!.NakamaId));
            await guest.MoveAsync(1);
            Assert.False(guest.Hub.WaitForDisconnect().IsCompleted);
        }
        Directory.Delete(folder, recursive: true);
    }
}
