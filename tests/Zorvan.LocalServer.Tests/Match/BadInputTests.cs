/*
 * Sends the match server malformed, forbidden and badly timed input, and checks the answer as well
 * as the state left behind. Bots make typed hub calls for requests the normal client can express,
 * while RawHubConnection writes frames by hand for unknown methods, oversized messages and damaged
 * payloads. The tests share a pattern: set up a room, send the bad input, check its status or
 * answer, then use the server again or read the registry to show that nothing else changed.
 */
using System.Numerics;
using Grpc.Core;
using MessagePack;
using Microsoft.Extensions.Logging;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;
using Zorvan.Streaming;

namespace Zorvan.LocalServer.Tests.Match;

/// <summary>Input no honest client sends: each bad request is refused with an error answer and the room is unharmed.</summary>
public sealed class BadInputTests : IAsyncLifetime
{
    private MatchServerFixture server = null!;

    /// <summary>
    /// A new server is started for each test case, so the exact room counts below begin at zero.
    /// </summary>
    public async Task InitializeAsync() => server = await MatchServerFixture.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Apart from the null request, each row breaks one field and keeps the others acceptable, so a
    /// refusal can be pinned on that field. The text only labels the case in a failure message.
    /// </summary>
    public static TheoryData<string, CreateMatchRequest?> BadRooms => new()
    {
        { "no settings", null },
        { "no user", new CreateMatchRequest { MaxPlayer = 4 } },
        { "player limit 0", new CreateMatchRequest { UserId = "user-bot", MaxPlayer = 0 } },
        { "player limit 99", new CreateMatchRequest { UserId = "user-bot", MaxPlayer = 99 } },
        { "long room name", new CreateMatchRequest { UserId = "user-bot", MaxPlayer = 4, RoomName = new string('n', 200) } },
        { "control characters", new CreateMatchRequest { UserId = "user-bot", MaxPlayer = 4, RoomName = "a\u0000b" } },
        { "stage as a path", new CreateMatchRequest { UserId = "user-bot", MaxPlayer = 4, StageId = "../stage0002" } },
        { "unknown mode", new CreateMatchRequest { UserId = "user-bot", MaxPlayer = 4, GameMode = (GameMode)42 } },
        { "long password", new CreateMatchRequest { UserId = "user-bot", MaxPlayer = 4, Password = new string('p', 500) } },
    };

    [Theory]
    [MemberData(nameof(BadRooms))]
    public async Task A_bad_room_request_is_refused_and_opens_nothing(string why, CreateMatchRequest? request)
    {
        var bot = await server.BotAsync("bot");
        var refused = await Assert.ThrowsAsync<RpcException>(() => bot.Hub.CreateMatchAsync(request));
        Assert.True(refused.StatusCode == StatusCode.InvalidArgument, why);
        Assert.Equal(0, server.Registry.RoomCount);
        // The same connection then opens a proper room, which shows that the refusal did not use
        // up or block the hub.
        await bot.CreateAsync();
        Assert.Equal(1, server.Registry.RoomCount);
    }

    /// <summary>
    /// The text selects the call in the test's switch, so a new row needs a matching arm there or
    /// the test throws ArgumentOutOfRangeException. PermissionDenied goes with acting for another
    /// player, InvalidArgument with unusable data, and FailedPrecondition with a call that the
    /// current state does not allow.
    /// </summary>
    public static TheoryData<string, StatusCode> BadRaceCalls => new()
    {
        { "move of another player", StatusCode.PermissionDenied },
        { "move to NaN", StatusCode.InvalidArgument },
        { "move to infinity", StatusCode.InvalidArgument },
        { "move off every track", StatusCode.InvalidArgument },
        { "no move record", StatusCode.InvalidArgument },
        { "no checkpoint", StatusCode.InvalidArgument },
        { "obstacle without a name", StatusCode.InvalidArgument },
        { "item box with a huge name", StatusCode.InvalidArgument },
        { "item not held", StatusCode.FailedPrecondition },
        { "floor of another player", StatusCode.PermissionDenied },
        { "floor without tiles", StatusCode.InvalidArgument },
        { "goal before the last checkpoint", StatusCode.FailedPrecondition },
        { "second room", StatusCode.FailedPrecondition },
        { "back to lobby mid-race", StatusCode.FailedPrecondition },
        { "settings mid-race", StatusCode.FailedPrecondition },
    };

    [Theory]
    [MemberData(nameof(BadRaceCalls))]
    public async Task A_bad_call_during_a_race_is_refused_and_the_race_is_unharmed(string call, StatusCode expected)
    {
        var room = await server.RoomAsync("stage0002", true, "host", "guest");
        await server.StartRaceAsync(room);
        var (host, guest) = (room[0], room[1]);
        // Gives the guest a known position away from zero, so the check below can tell if a
        // refused move was applied.
        await guest.MoveAsync(1, 2, 3);
        // The bad values sit in different places: NaN and -3e7 are in the transform, the second
        // being finite but out of range, while infinity is in the input. The early goal case
        // submits checkpoints through RunLapAsync(3) and is refused at the end, so its earlier
        // progress is kept.
        Task attempt = call switch
        {
            "move of another player" => guest.Hub.MoveAsync(new PlayerInstanceData { Id = host.Id, Transform = new TransformData { Position = new(9, 9, 9) } }),
            "move to NaN" => guest.Hub.MoveAsync(new PlayerInstanceData { Id = guest.Id, Transform = new TransformData { Position = new(float.NaN, 0, 0) } }),
            "move to infinity" => guest.Hub.MoveAsync(new PlayerInstanceData { Id = guest.Id, Input = new InputData { CurrentMovement = new(float.PositiveInfinity, 0, 0) } }),
            "move off every track" => guest.Hub.MoveAsync(new PlayerInstanceData { Id = guest.Id, Transform = new TransformData { Position = new(0, -3e7f, 0) } }),
            "no move record" => guest.Hub.MoveAsync(null),
            "no checkpoint" => guest.Hub.SubmitCheckPointAsync(null),
            "obstacle without a name" => guest.Hub.HitObstacleAsync(new ObstacleInstanceData()),
            "item box with a huge name" => guest.Hub.HitItemInGameAsync(new InGameHoldingItemInstanceData { Name = new string('x', 10_000) }),
            "item not held" => guest.Hub.UseItem(null),
            "floor of another player" => guest.Hub.PlayerEnterFadeFloorEntity(host.Self, new FadeFloorInstanceData { Name = "f", AllFadedTileAmount = 4, MaxFadedTileAmount = 2 }),
            "floor without tiles" => guest.Hub.PlayerEnterFadeFloorEntity(guest.Self, new FadeFloorInstanceData { Name = "f", AllFadedTileAmount = 0, MaxFadedTileAmount = 0 }),
            "goal before the last checkpoint" => guest.RunLapAsync(3),
            "second room" => guest.Hub.CreateMatchAsync(new CreateMatchRequest { UserId = "again", MaxPlayer = 2 }),
            "back to lobby mid-race" => host.Hub.BackToLobbyAsync(),
            "settings mid-race" => host.Hub.MatchUpdateSettingAsync(new MatchUpdateRequest { RoomId = host.Match.RoomId, MaxPlayer = 4 }),
            _ => throw new ArgumentOutOfRangeException(nameof(call)),
        };
        Assert.Equal(expected, (await Assert.ThrowsAsync<RpcException>(() => attempt)).StatusCode);

        var update = await server.SettleAsync(room);
        // One room also covers the "second room" case, where a create call from a player already
        // in a match must not open another.
        Assert.Equal((MatchState.Playing, 2, 1), (update.MatchState, update.Players!.Length, server.Registry.RoomCount));
        var guestNow = update.Players!.Single(p => p.Id == guest.Id);
        Assert.Equal(new Vector3(1, 2, 3), guestNow.Transform!.Position);
        // The three checkpoints passed before the refused goal still count; in the other cases
        // none was submitted or accepted, so the value stays 0.
        Assert.Equal(call == "goal before the last checkpoint" ? 3 : 0, guestNow.LapData!.LastCheckPointsPassed);
        Assert.False(guestNow.LapData.IsFinish);
        // The host never moved, so anything but zero, such as (9, 9, 9), would mean the guest had
        // moved it.
        Assert.Equal(Vector3.Zero, update.Players!.Single(p => p.Id == host.Id).Transform!.Position);
    }

    [Fact]
    public async Task A_method_id_the_hub_lacks_gets_an_unimplemented_error_and_the_connection_goes_on()
    {
        await using var raw = await RawHubConnection.OpenAsync(server.Host.Address);
        var unknown = await raw.AnswerAsync(await raw.RequestAsync(12345, Nil.Default));
        Assert.Equal((HubFrameKind.Error, (int)StatusCode.Unimplemented), (unknown.Kind, unknown.StatusCode));
        // Receiver ids name calls from server to client, so sending one as a request is refused
        // too.
        var receiverId = await raw.AnswerAsync(await raw.RequestAsync(GamingHubReceiverMethodIds.OnJoin, Nil.Default));
        Assert.Equal(HubFrameKind.Error, receiverId.Kind);
        // No answer is awaited for this notification; the create request after it shows that the
        // connection survived.
        await raw.SendAsync(HubFrameWriter.Notification(777, [0xC0]));

        var created = await raw.AnswerAsync(await raw.RequestAsync(GamingHubMethodIds.CreateMatchAsync,
            new CreateMatchRequest { UserId = "raw", MaxPlayer = 2 }));
        // On this connection a successful answer has the kind Call, and a refusal has the kind
        // Error.
        Assert.Equal(HubFrameKind.Call, created.Kind);
        Assert.Equal(1, server.Registry.RoomCount);
    }

    [Fact]
    public async Task An_oversized_message_ends_only_its_own_connection()
    {
        var host = await server.BotAsync("host");
        await host.CreateAsync();
        await using var raw = await RawHubConnection.OpenAsync(server.Host.Address);
        try
        {
            // The payload alone is one byte over the limit, before the frame adds its own bytes.
            // The message id 1 is chosen by hand and used again below to wait for the answer.
            await raw.SendAsync(HubFrameWriter.Request(1, GamingHubMethodIds.MoveAsync, new byte[server.Options.MaxMessageBytes + 1]));
        }
        catch (RpcException)
        {
            // The server may end the call before the client has finished writing the message.
        }
        // The gRPC layer refuses the message and the hub ends that stream with the status that says why.
        var ended = await Assert.ThrowsAsync<RpcException>(() => raw.AnswerAsync(1));
        Assert.Equal(StatusCode.ResourceExhausted, ended.StatusCode);

        // The host has its own connection to the same server, so a working move and a member count
        // of 1 show that it was not touched.
        await host.MoveAsync(1);
        Assert.Equal(1, server.Registry.Find(host.Match.RoomId)!.MemberCount);
    }

    [Fact]
    public async Task An_oversized_message_logs_one_warning_line_and_no_stack_trace_at_information_level()
    {
        var log = new CapturedLog();
        // Logging is set when a server starts, so this test starts a second one that writes to the
        // captured log.
        await using var logged = await MatchServerFixture.StartAsync(logging: logging =>
        {
            logging.AddProvider(log);
            logging.SetMinimumLevel(LogLevel.Information);
        });
        // Lines written during start-up are skipped later, so that only those caused by the
        // connections are judged.
        var startLines = log.Lines.Count;
        await using (var raw = await RawHubConnection.OpenAsync(logged.Host.Address))
        {
            try
            {
                await raw.SendAsync(HubFrameWriter.Request(1, GamingHubMethodIds.MoveAsync, new byte[logged.Options.MaxMessageBytes + 1]));
            }
            catch (RpcException)
            {
                // The server may end the call before the client has finished writing the message.
            }
            var ended = await Assert.ThrowsAsync<RpcException>(() => raw.AnswerAsync(1));
            Assert.Equal(StatusCode.ResourceExhausted, ended.StatusCode);
        }
        // A connection that still works afterwards shows the server has finished with the one that ended.
        var bot = await logged.BotAsync("after");
        await bot.CreateAsync();

        var lines = log.Lines.Skip(startLines).Where(l => l.Level >= LogLevel.Information).ToList();
        var warnings = lines.Where(l => l.Level >= LogLevel.Warning).ToList();
        // The count is checked by hand so that a failure lists the warnings that were found.
        Assert.True(warnings.Count == 1, "Expected one warning, got: " + string.Join(" | ", warnings.Select(l => $"{l.Category}: {l.Text} {l.Exception}")));
        var warning = warnings[0];
        Assert.Contains("size limit", warning.Text);
        Assert.DoesNotContain('\n', warning.Text);
        // Covers the lines below warning level as well, since an exception attached to any of them
        // would bring a stack trace into the output.
        Assert.All(lines, l => Assert.True(l.Exception is null, $"A line carries a stack trace: {l.Category}: {l.Text} {l.Exception}"));
    }

    [Fact]
    public async Task Random_frames_change_nothing_and_the_connection_and_server_keep_serving()
    {
        var host = await server.BotAsync("host");
        await host.CreateAsync();
        await using var raw = await RawHubConnection.OpenAsync(server.Host.Address);
        // The fixed seed repeats the same sequence, so a failure can be reproduced.
        var random = new Random(11);
        for (var i = 0; i < 300; i++)
        {
            // The upper bound is exclusive, so lengths run from 0 to 63 and an empty frame is
            // possible.
            var junk = new byte[random.Next(0, 64)];
            random.NextBytes(junk);
            await raw.SendAsync(junk);
        }
        // Well-formed envelopes around payloads of the wrong shape: each gets its own error answer.
        var wrongShapes = new byte[][] { [0xA3, 0x61, 0x62, 0x63], [0x81, 0x01, 0x02], [0x92, 0xC3, 0xC3], [0xCB, 0, 0, 0, 0, 0, 0, 0, 0] };
        foreach (var methodId in new[] { GamingHubMethodIds.JoinAsync, GamingHubMethodIds.MoveAsync, GamingHubMethodIds.KickPlayer, GamingHubMethodIds.PlayerEnterFadeFloorEntity })
        {
            foreach (var payload in wrongShapes)
            {
                // Four methods with four payloads give 16 requests, each awaited before the next,
                // so a missing answer is tied to one pair.
                var answer = await raw.AnswerAsync(await raw.RequestRawAsync(methodId, payload));
                Assert.Equal(HubFrameKind.Error, answer.Kind);
            }
        }

        var joined = await raw.AnswerAsync(await raw.RequestAsync(GamingHubMethodIds.JoinAsync,
            new JoinMatchRequest { RoomId = host.Match.RoomId, UserId = "raw", DisplayName = "raw" }));
        Assert.Equal(HubFrameKind.Call, joined.Kind);
        // The host and the raw connection make 2 members, so the junk neither added a member nor
        // spoiled the later join.
        Assert.Equal(2, server.Registry.Find(host.Match.RoomId)!.MemberCount);
        Assert.Equal(1, server.Registry.RoomCount);
    }

    [Fact]
    public async Task Mutated_requests_each_get_an_answer_and_leave_the_room_consistent()
    {
        var room = await server.RoomAsync("stage0002", true, "host", "guest");
        await server.StartRaceAsync(room);
        await using var raw = await RawHubConnection.OpenAsync(server.Host.Address);
        // The raw connection gets a room of its own, so mutated moves and checkpoints that still
        // parse run against a live room.
        var rawRoomHost = await raw.AnswerAsync(await raw.RequestAsync(GamingHubMethodIds.CreateMatchAsync,
            new CreateMatchRequest { UserId = "raw", MaxPlayer = 4, StageId = "stage0002", InGameItems = true }));
        var rawSelf = MessagePackSerializer.Deserialize<(MatchInstanceData?, PlayerInstanceData?)>(rawRoomHost.Payload, InitialSettings.SerializerOptions).Item2!;
        // These are well-formed payloads to damage. The settings and join samples name the racing
        // room, so they also test whether the raw connection can change a room it is not in.
        var samples = new (int MethodId, byte[] Payload)[]
        {
            (GamingHubMethodIds.MoveAsync, Encode(new PlayerInstanceData { Id = rawSelf.Id, Transform = new TransformData { Position = new(1, 2, 3), Rotation = Quaternion.Identity } })),
            (GamingHubMethodIds.MatchUpdateSettingAsync, Encode(new MatchUpdateRequest { RoomId = room[0].Match.RoomId, RoomName = "x", StageId = "stage0002", MaxPlayer = 4 })),
            (GamingHubMethodIds.SubmitCheckPointAsync, Encode(new CheckPointData { Index = 1, Type = CheckPointTypes.Racing })),
            (GamingHubMethodIds.PlayerEnterFadeFloorEntity, Encode((rawSelf, new FadeFloorInstanceData { Name = "f", AllFadedTileAmount = 8, MaxFadedTileAmount = 2 }))),
            (GamingHubMethodIds.JoinAsync, Encode(new JoinMatchRequest { RoomId = room[0].Match.RoomId, UserId = "raw2" })),
        };
        var random = new Random(5);
        var expected = new List<int>();
        for (var i = 0; i < 400; i++)
        {
            var (methodId, payload) = samples[random.Next(samples.Length)];
            // The samples are used again and again, so the flips go into a copy; otherwise damage
            // would pile up over the 400 rounds.
            var mutated = (byte[])payload.Clone();
            // Overwrites 1 to 3 bytes, as the upper bound 4 is exclusive. A new byte can equal the
            // old one, so a request may go out unchanged.
            for (var flips = random.Next(1, 4); flips > 0; flips--)
                mutated[random.Next(mutated.Length)] = (byte)random.Next(256);
            var messageId = await raw.RequestRawAsync(methodId, mutated);
            // A payload that is not one whole MessagePack value cannot be told from the frame around it; the hub
            // layer skips such a frame. Every other one must be answered.
            if (IsOneValue(mutated))
                expected.Add(messageId);
        }
        // This intact request marks the end: answers are collected until its own arrives, so no
        // fixed wait is needed.
        var last = await raw.RequestAsync(GamingHubMethodIds.GetPassword, Nil.Default);
        var answers = await raw.AnswersUntilAsync(last);
        // Without this, the next check could pass with hardly any requests to compare.
        Assert.True(expected.Count > 100, "the mutations should mostly keep a readable shape");
        // Compares ids in order, so a missing, doubled, reordered or unexpected answer fails.
        Assert.Equal(expected, answers.Where(a => a.MessageId != last).Select(a => a.MessageId));
        // Refusals are expected here, but Internal is the gRPC status for a failure inside the
        // server.
        Assert.DoesNotContain(answers, a => a.Kind == HubFrameKind.Error && a.StatusCode == (int)StatusCode.Internal);

        // The race next door never heard of any of it.
        var update = await server.SettleAsync(room);
        // The old name shows that no settings sample, with its name "x", got through, and 2
        // players show that no join did.
        Assert.Equal((MatchState.Playing, "room of host", 2), (update.MatchState, update.RoomName, update.Players!.Length));
        Assert.All(update.Players!, p => Assert.Equal(Vector3.Zero, p.Transform!.Position));
        // One room is the race and the other belongs to the raw connection.
        Assert.Equal(2, server.Registry.RoomCount);
    }

    /// <summary>
    /// Skips one value and asks whether the bytes end there. For the bytes 01 02 the reader skips
    /// 01, one byte is left and the result is false. A value cut short or an invalid code throws,
    /// which also counts as false.
    /// </summary>
    private static bool IsOneValue(byte[] payload)
    {
        try
        {
            var reader = new MessagePackReader(payload);
            reader.Skip();
            return reader.End;
        }
        catch (Exception e) when (e is MessagePackSerializationException or EndOfStreamException)
        {
            return false;
        }
    }

    /// <summary>
    /// Uses the same serializer options as the Deserialize call above, so the samples start out in
    /// the shape the hub's own data has.
    /// </summary>
    private static byte[] Encode<T>(T value) => MessagePackSerializer.Serialize(value, InitialSettings.SerializerOptions);
}
