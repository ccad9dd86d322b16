/*
 * Exercises sign-in on the streaming hub against a match server started anew for each test case,
 * with its log captured from Information level up. Depending on the case, a refusal is judged by
 * the gRPC status the client gets, by the registry's room and member counts, and by the log lines.
 * Bot supplies the ordinary clients, while the malformed-frame test writes its own frames and the
 * last test starts a host without the fixture.
 */
using Grpc.Core;
using Microsoft.Extensions.Logging;
using Zorvan.LocalServer.Match;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;
using Zorvan.Streaming;

namespace Zorvan.LocalServer.Tests.Match;

/// <summary>
/// A hub connection belongs to the player of the session token it opened with: no token, a forged one or a request
/// in another player's name is refused before any room is touched, and the real player can still play.
/// </summary>
public sealed class HubAuthenticationTests : IAsyncLifetime
{
    private readonly CapturedLog log = new();
    private MatchServerFixture server = null!;

    public async Task InitializeAsync() => server = await MatchServerFixture.StartAsync(logging: logging =>
    {
        logging.AddProvider(log);
        logging.SetMinimumLevel(LogLevel.Information);
    });

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Null and the empty string are separate cases: null connects without call options, while the
    /// empty string still goes through Bot as a token.
    /// </summary>
    public static TheoryData<string, string?> BadTokens => new()
    {
        { "no token", null },
        { "empty bearer", "" },
        { "not a token", "garbage" },
        { "signed with another secret", HubTokens.For("user-victim", secret: "some-other-secret") },
        // Ten years back is behind the test server's clock too.
        { "expired", HubTokens.For("user-victim", lifetime: TimeSpan.FromDays(-3650)) },
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task A_connection_without_a_valid_session_token_is_refused_before_any_room_is_touched(string why, string? token)
    {
        var refused = await Assert.ThrowsAsync<RpcException>(() => token is null
            ? ConnectWithoutTokenAsync()
            : Bot.ConnectAsync(server.Host.Address, "victim", "user-victim", token));
        Assert.True(refused.StatusCode == StatusCode.Unauthenticated, $"{why}: {refused.StatusCode} {refused.Status.Detail}");
        // The test itself creates no room, so a count above 0 could only come from the refused
        // connection.
        Assert.Equal(0, server.Registry.RoomCount);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Information && l.Text.StartsWith("Hub connection from", StringComparison.Ordinal));
    }

    /// <summary>
    /// Makes the same connect call as Bot but leaves out the call options that carry the token. No
    /// Bot takes over the channel here, so the using disposes it when the connect throws.
    /// </summary>
    private async Task ConnectWithoutTokenAsync()
    {
        using var channel = Grpc.Net.Client.GrpcChannel.ForAddress(server.Host.Address, InitialSettings.CreateChannelOptions());
        await StreamingHubClient.ConnectAsync<IGamingHub, IGamingHubReceiver>(channel, new BotReceiver(),
            serializerOptions: InitialSettings.SerializerOptions, factoryProvider: MatchClientInitializer.StreamingHubClientFactoryProvider);
    }

    [Theory]
    [InlineData("create")]
    [InlineData("join")]
    [InlineData("quick join")]
    [InlineData("park")]
    public async Task An_entry_in_another_players_name_is_refused_and_the_real_player_still_gets_in(string entry)
    {
        var host = await server.BotAsync("host");
        await host.CreateAsync();
        var attacker = await server.BotAsync("attacker");
        const string victimId = "user-victim";
        // Each named entry starts its call at once, on the second bot's own session but with the
        // victim's id; the task is awaited only inside ThrowsAsync.
        Task attempt = entry switch
        {
            "create" => attacker.Hub.CreateMatchAsync(new CreateMatchRequest { UserId = victimId, DisplayName = "victim", MaxPlayer = 4 }),
            "join" => attacker.Hub.JoinAsync(new JoinMatchRequest { RoomId = host.Match.RoomId, UserId = victimId, DisplayName = "victim" }),
            "quick join" => attacker.Hub.QuickJoinAsync(new QuickJoinMatchRequest { UserId = victimId, DisplayName = "victim" }),
            "park" => attacker.Hub.EnterParkAsync(new EnterParkRequest { UserId = victimId, DisplayName = "victim" }),
            _ => throw new ArgumentOutOfRangeException(nameof(entry)),
        };
        var refused = await Assert.ThrowsAsync<RpcException>(() => attempt);
        Assert.Equal((StatusCode.PermissionDenied, "The user id is not the signed-in player's."), (refused.StatusCode, refused.Status.Detail));
        // Only the host's room with the host alone in it: a create that got through would raise
        // the first number to 2, a join the second.
        Assert.Equal((1, 1), (server.Registry.RoomCount, server.Registry.Find(host.Match.RoomId)!.MemberCount));

        var victim = await server.BotAsync("victim");
        await victim.JoinAsync(host.Match);
        Assert.Equal(2, server.Registry.Find(host.Match.RoomId)!.MemberCount);
        // The attacker's own name still works on the same connection.
        await attacker.JoinAsync(host.Match);
        Assert.Equal(3, server.Registry.Find(host.Match.RoomId)!.MemberCount);
    }

    [Fact]
    public async Task Malformed_frames_log_a_few_short_warnings_and_refusals_log_as_information()
    {
        await using var raw = await RawHubConnection.OpenAsync(server.Host.Address);
        // 0xC1 is the byte that the MessagePack format leaves unassigned, so none of these 50
        // frames is a valid message.
        for (var i = 0; i < 50; i++)
            await raw.SendAsync([0xC1, (byte)i]);
        // Sent behind the bad frames on the same connection, so an answer shows that the
        // connection is still being served.
        var refused = await raw.AnswerAsync(await raw.RequestAsync(GamingHubMethodIds.LeaveAsync, MessagePack.Nil.Default));
        Assert.Equal(HubFrameKind.Call, refused.Kind);
        var kicked = await raw.AnswerAsync(await raw.RequestAsync(GamingHubMethodIds.KickPlayer, 3));
        Assert.Equal((int)StatusCode.FailedPrecondition, kicked.StatusCode);

        var malformed = log.Lines.Where(l => l.Text.Contains("malformed message", StringComparison.Ordinal)).ToList();
        // At least one warning must appear, but the 50 bad frames may not produce more lines than
        // the log budget's burst.
        Assert.InRange(malformed.Count, 1, Zorvan.Streaming.Server.LogBudget.DefaultBurst);
        // The null exception means that no stack trace is attached to a warning.
        Assert.All(malformed, l => Assert.Equal((LogLevel.Warning, null), (l.Level, l.Exception)));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public async Task A_standalone_match_server_needs_the_back_ends_signing_secret()
    {
        // Bypasses the fixture and sets only the port, so startup itself must fail, with a message
        // that names the setting to supply.
        var missing = await Assert.ThrowsAsync<InvalidOperationException>(() => MatchServerHost.StartAsync(new MatchServerOptions { Port = 0 }));
        Assert.Contains("MatchServer:TokenSigningSecret", missing.Message);
    }
}
