using Nakama;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Match;
using Zorvan.LocalServer.Tests.Match;
using Zorvan.Shared;

namespace Zorvan.LocalServer.Tests;

/// <summary>Both local servers in one process, as the desktop game and <c>dotnet run</c> start them.</summary>
public class LocalServersTests
{
    [Fact]
    public async Task One_process_serves_the_back_end_and_the_match_server_on_their_own_listeners()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zorvan-local-servers-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var match = new MatchServerOptions { Port = 0 };
        await using (var servers = await LocalServers.StartAsync(
            new LocalBackendOptions { Port = 0, DatabasePath = Path.Combine(folder, "backend.db") }, match))
        {
            Assert.NotEqual(servers.BackendPort, servers.MatchPort);

            var client = new Client("http", "127.0.0.1", servers.BackendPort, "defaultkey");
            var session = await client.AuthenticateDeviceAsync("local-servers-device-0001");
            Assert.False(string.IsNullOrEmpty(session.UserId));

            var matchAddress = $"http://127.0.0.1:{servers.MatchPort}";
            Assert.True(await Bot.Service(matchAddress).IsConnectedAsync());
            var bot = await Bot.ConnectAsync(matchAddress, "solo", session.UserId, session.AuthToken);
            // Racers get their stats from the authored characters the combined host points the match server at.
            Assert.EndsWith(Path.Combine("static", "CharacterPrototypes.json"), match.CharacterStatsFile);
            await bot.CreateAsync("stage0002");
            Assert.True(bot.Self.Status!.MaxSpeed > 0);
            await bot.DisposeAsync();

            // The match server takes the back end's word: a logged-out session no longer opens a hub connection.
            await client.SessionLogoutAsync(session);
            var refused = await Assert.ThrowsAsync<Grpc.Core.RpcException>(() => Bot.ConnectAsync(matchAddress, "solo", session.UserId, session.AuthToken));
            Assert.True(Grpc.Core.StatusCode.Unauthenticated == refused.StatusCode, refused.Status.Detail);
        }
        Directory.Delete(folder, recursive: true);
    }
}
