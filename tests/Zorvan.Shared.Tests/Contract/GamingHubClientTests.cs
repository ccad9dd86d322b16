/*
 * Checks the generated gaming hub client byte by byte against FakeHubCallInvoker, which plays the
 * server. A call goes out as a MessagePack array of call number, method id and argument, and the
 * answer repeats the number and id before its result; a push from the server has just the id and
 * the arguments. The tests therefore compare what the client sent, feed back hex frames, and look
 * at the returned task or at the calls the receiver recorded. Call numbers start at 1 on each
 * connection, so the order of calls within a test matters to its frames.
 */
using Grpc.Core;
using MessagePack;
using Zorvan.Shared;
using Zorvan.Shared.Tests.Wire;
using Zorvan.Streaming;
using static Zorvan.Shared.Tests.Wire.Wire;

namespace Zorvan.Shared.Tests.Contract;

public class GamingHubClientTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the invoker and receiver start empty every
    /// time.
    /// </summary>
    private readonly FakeHubCallInvoker server = new();
    private readonly RecordingReceiver receiver = new();

    // Connected off the test's context, so pushes run on the reader: the context case has its own test.
    private Task<IGamingHub> ConnectAsync() => Task.Run(() =>
        StreamingHubClient.ConnectAsync<IGamingHub, IGamingHubReceiver>(server, receiver, serializerOptions: Options,
            factoryProvider: MatchClientInitializer.StreamingHubClientFactoryProvider));

    /// <summary>
    /// Encodes an id as the client does: a large positive id gets the prefix CE (uint32), a large
    /// negative one D2 (int32).
    /// </summary>
    private static string IdHex(int id) => Convert.ToHexString(MessagePackSerializer.Serialize(id, Options));

    [Fact]
    public async Task Connects_to_the_hubs_duplex_method()
    {
        await ConnectAsync();
        Assert.Equal("/IGamingHub/Connect", server.DuplexPath);
    }

    [Fact]
    public async Task Kick_sends_the_bare_integer_and_completes_on_the_nil_answer()
    {
        var hub = await ConnectAsync();
        var kick = hub.KickPlayer(7);
        // 93 opens an array of three: call number 01, the id after D2, then the argument 07 with
        // no array around it.
        Assert.Equal("9301D2CE859B1E07", await server.NextSentAsync());
        // Sending is not enough; the task stays open until the server answers.
        Assert.False(kick.IsCompleted);
        // The answer has the same number and id, with the argument replaced by nil. Replace
        // changes every "07" in the text, which works because this id contains none.
        server.Respond("9301D2CE859B1E07".Replace("07", "C0"));
        await kick;
    }

    [Fact]
    public async Task Leave_sends_nil_and_completes_on_the_identical_answer()
    {
        var hub = await ConnectAsync();
        var leave = hub.LeaveAsync();
        // With no parameters the body is nil, and so is an empty result, which makes question and
        // answer the same bytes.
        Assert.Equal("9301CE518F8C84C0", await server.NextSentAsync());
        server.Respond("9301CE518F8C84C0");
        await leave;
    }

    [Fact]
    public async Task Stage_loaded_sends_true_and_use_item_sends_nil_and_still_waits()
    {
        var hub = await ConnectAsync();
        // Left unawaited because this test never answers call 1.
        _ = hub.PlayerStageLoadDone(true);
        Assert.Equal("9301D29C71A246C3", await server.NextSentAsync());
        var use = hub.UseItem(null);
        Assert.Equal("9302D28F1EB1ABC0", await server.NextSentAsync());
        Assert.False(use.IsCompleted);
        // Answers call 2 while call 1 is still open, so the client must match answers by number
        // and not by order.
        server.Respond("9302D28F1EB1ABC0");
        await use;
    }

    [Fact]
    public async Task Move_goes_out_under_its_negative_id_with_the_whole_record()
    {
        var hub = await ConnectAsync();
        var player = new PlayerInstanceData { Id = 3 };
        _ = hub.MoveAsync(player);
        // 0xFA156508 is above int.MaxValue, so the id is negative as an int and is written with
        // D2. A single record goes out unwrapped.
        Assert.Equal("9301D2FA156508" + Hex(player), await server.NextSentAsync());
    }

    [Fact]
    public async Task Fade_floor_report_sends_a_two_element_array()
    {
        var hub = await ConnectAsync();
        var player = new PlayerInstanceData { Id = 1 };
        var floor = new FadeFloorInstanceData { Id = 4, Name = "floor" };
        _ = hub.PlayerEnterFadeFloorEntity(player, floor);
        // Two parameters are wrapped in an array of two (92), unlike a single one, which stands
        // alone.
        Assert.Equal("9301CE5CEE5315" + "92" + Hex(player) + Hex(floor), await server.NextSentAsync());
        _ = hub.PlayerExitFadeFloorEntity(null, floor);
        // A null player still fills its slot as C0, so the floor stays in second place. The call
        // number has moved on to 02.
        Assert.Equal("9302" + IdHex(GamingHubMethodIds.PlayerExitFadeFloorEntity) + "92C0" + Hex(floor), await server.NextSentAsync());
    }

    [Fact]
    public async Task Join_answer_pair_sets_match_and_self()
    {
        var hub = await ConnectAsync();
        var join = hub.JoinAsync(new JoinMatchRequest());
        await server.NextSentAsync();
        // The result is a pair, sent as an array of two: the match first, then the player who
        // joined.
        server.Respond("9301D2D4492763" + "92" + Hex(new MatchInstanceData { Frame = 5 }) + Hex(new PlayerInstanceData { Id = 8 }));
        var (match, self) = await join;
        Assert.Equal((5, 8), (match!.Frame, self!.Id));
    }

    [Fact]
    public async Task Join_answer_of_three_elements_fails_the_join()
    {
        var hub = await ConnectAsync();
        var join = hub.JoinAsync(new JoinMatchRequest());
        await server.NextSentAsync();
        // An answer must have exactly two elements. Pushes are more lenient: there an extra
        // element is skipped.
        server.Respond("9301D2D4492763" + "93" + Hex(new MatchInstanceData()) + Hex(new PlayerInstanceData()) + "C0");
        await Assert.ThrowsAsync<MessagePackSerializationException>(() => join);
    }

    [Fact]
    public async Task Password_and_item_answers_are_strings()
    {
        var hub = await ConnectAsync();
        var password = hub.GetPassword();
        var item = hub.HitItemInGameAsync(new InGameHoldingItemInstanceData());
        // The second call is answered first; each task must still receive its own string.
        server.Respond("9302" + IdHex(GamingHubMethodIds.HitItemInGameAsync) + Str("igt0002"));
        // A3616263 is the three-letter string "abc".
        server.Respond("9301CE40BEA89EA3616263");
        Assert.Equal("abc", await password);
        Assert.Equal("igt0002", await item);
    }

    [Fact]
    public async Task Setting_change_answers_a_match_record()
    {
        var hub = await ConnectAsync();
        var update = hub.MatchUpdateSettingAsync(new MatchUpdateRequest { RoomName = "r" });
        Assert.Equal("9301" + IdHex(GamingHubMethodIds.MatchUpdateSettingAsync) + Hex(new MatchUpdateRequest { RoomName = "r" }),
            await server.NextSentAsync());
        // The request and the answer are different record types under the same id.
        server.Respond("9301" + IdHex(GamingHubMethodIds.MatchUpdateSettingAsync) + Hex(new MatchInstanceData { RoomName = "new" }));
        Assert.Equal("new", (await update)!.RoomName);
    }

    [Fact]
    public async Task A_non_nil_answer_to_a_call_without_result_fails_it()
    {
        var hub = await ConnectAsync();
        var goal = hub.SubmitGoalAsync();
        // 2A is the integer 42, where a call without a result expects nil.
        server.Respond("9301" + IdHex(GamingHubMethodIds.SubmitGoalAsync) + "2A");
        await Assert.ThrowsAsync<MessagePackSerializationException>(() => goal);
    }

    [Fact]
    public async Task Error_answer_fails_the_call_with_its_status_and_detail()
    {
        var hub = await ConnectAsync();
        var kick = hub.KickPlayer(7);
        // An array of four marks an error: call number 01, status 0D (13, which is Internal in
        // gRPC), the detail "x" as A178, and nil in last place.
        server.Respond("94010DA178C0");
        var error = await Assert.ThrowsAsync<RpcException>(() => kick);
        Assert.Equal(StatusCode.Internal, error.StatusCode);
        Assert.Equal("x", error.Status.Detail);
    }

    /// <summary>
    /// Pushes may have fewer or more arguments than the callback. A null reason in the data stands
    /// for the default, None.
    /// </summary>
    [Theory]
    [InlineData("92C0" + "C0", null)] // two elements: reason defaults to None
    [InlineData("93C0C002", ServerMessageStatusType.PlayerKick)]
    [InlineData("94C0C001A3616263", ServerMessageStatusType.ServerKick)] // an extra element is skipped
    public async Task Kick_push_reads_short_and_long_argument_arrays(string arguments, ServerMessageStatusType? reason)
    {
        await ConnectAsync();
        server.Respond("92D2B402A07E" + arguments);
        var (name, args) = receiver.Next();
        Assert.Equal(nameof(IGamingHubReceiver.OnKick), name);
        // The reason is the third argument. When the frame stops after two, the callback must
        // still receive None.
        Assert.Equal(reason ?? ServerMessageStatusType.None, args[2]);
    }

    [Fact]
    public async Task Self_item_push_of_one_element_has_no_duration()
    {
        await ConnectAsync();
        // An array of one (91) holding 02, the effect state; the missing duration is passed on as
        // 0.
        server.Respond("92CE5792715E" + "9102");
        var (_, args) = receiver.Next();
        Assert.Equal([EntityEffectState.AngryPotion, 0f], args);
    }

    [Fact]
    public async Task Join_push_of_three_elements_uses_the_first_two()
    {
        await ConnectAsync();
        // The third element, the string "x" (A178), has no parameter to go to and must be skipped
        // without losing the first two.
        server.Respond("92D2B2AA5F80" + "93" + Hex(new PlayerInstanceData { Id = 2 }) + Hex(new MatchInstanceData { Frame = 9 }) + "A178");
        var (name, args) = receiver.Next();
        Assert.Equal(nameof(IGamingHubReceiver.OnJoin), name);
        Assert.Equal((2, 9), (((PlayerInstanceData)args[0]!).Id, ((MatchInstanceData)args[1]!).Frame));
    }

    /// <summary>
    /// A bad push must neither reach the receiver nor stop the reader.
    /// </summary>
    [Theory]
    [InlineData("9200C0")] // id 0
    [InlineData("92D2D4492763C0")] // a call id, never a push id
    [InlineData("92CEFFFFFFF0" + "C0")] // an id past int range is not an id at all
    [InlineData("92D2B2AA5F80A3616263")] // OnJoin with a payload that is no argument array
    [InlineData("92CE113BEB10" + "A3616263")] // OnMatchUpdate with a string for its record
    [InlineData("C1C1C1")] // not MessagePack
    public async Task Unknown_or_undecodable_pushes_change_nothing(string push)
    {
        await ConnectAsync();
        server.Respond(push);
        // A valid push follows the bad one. Pushes are handled in order, so once this one has
        // arrived the bad one has been dealt with, and the empty list below proves that it caused
        // no callback. Without it, an empty list could just mean that nothing had been read yet.
        server.Respond("92D2F5AE7B8CC0");
        Assert.Equal(nameof(IGamingHubReceiver.OnPlayersDoneLoadStage), receiver.Next().Name);
        Assert.Empty(receiver.Calls);
    }

    [Fact]
    public async Task Every_push_reaches_its_callback_with_its_arguments()
    {
        await ConnectAsync();
        var player = new PlayerInstanceData { Id = 6 };
        var floor = new FadeFloorInstanceData { Id = 1, ChosenFadedTilesIndex = [2] };
        var item = new InGameItemInstanceData { Id = 3 };
        // OnFloorFadedActive has one parameter, so its record is sent bare; the pushes below with
        // two parameters are wrapped in 92.
        server.Respond("92" + IdHex(GamingHubReceiverMethodIds.OnFloorFadedActive) + Hex(floor));
        server.Respond("92" + IdHex(GamingHubReceiverMethodIds.SpawnItem) + "92" + Hex(item) + Hex(new TransformData { Progress = 0.5f }));
        server.Respond("92" + IdHex(GamingHubReceiverMethodIds.ShowPlayerStatus) + "92" + Hex(player) + Str("igt0001"));
        server.Respond("92" + IdHex(GamingHubReceiverMethodIds.OnPlayerImmortal) + "92" + Hex(player) + Hex(new PlayerLifeCycleData { IsBorn = true }));
        // 05 is the effect state and CA introduces a 32-bit float, here 1.5.
        server.Respond("92" + IdHex(GamingHubReceiverMethodIds.OnEffectByItem) + "92" + "05" + "CA3FC00000");
        // The inbox is read in the order of the pushes above, so the two lists must be kept in
        // step.
        Assert.Equal([2], ((FadeFloorInstanceData)receiver.Next().Arguments[0]!).ChosenFadedTilesIndex!);
        Assert.Equal(0.5f, ((TransformData)receiver.Next().Arguments[1]!).Progress);
        Assert.Equal("igt0001", receiver.Next().Arguments[1]);
        Assert.True(((PlayerLifeCycleData)receiver.Next().Arguments[1]!).IsBorn);
        Assert.Equal([EntityEffectState.Masked, 1.5f], receiver.Next().Arguments);
    }

    [Fact]
    public async Task Fire_and_forget_view_sends_without_waiting_and_cannot_close()
    {
        var hub = await ConnectAsync();
        var view = hub.FireAndForget();
        await view.MoveAsync(null);
        // An array of two with no call number: the server has nothing to answer to, so the await
        // above ends without a response.
        Assert.Equal("92D2FA156508C0", await server.NextSentAsync());
        await view.KickPlayer(7);
        Assert.Equal("92D2CE859B1E07", await server.NextSentAsync());
        // The view shares the hub's connection but may not end it or wait for its end; that stays
        // with the hub itself.
        await Assert.ThrowsAsync<NotSupportedException>(() => view.DisposeAsync());
        await Assert.ThrowsAsync<NotSupportedException>(() => view.WaitForDisconnect());
    }

    /// <summary>
    /// Connects directly instead of through ConnectAsync, whose Task.Run would leave the test's
    /// context behind.
    /// </summary>
    [Fact]
    public async Task Pushes_are_posted_to_the_context_current_at_connect()
    {
        var context = new QueueingContext();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        Task<IGamingHub> connecting;
        try
        {
            connecting = StreamingHubClient.ConnectAsync<IGamingHub, IGamingHubReceiver>(server, receiver, serializerOptions: Options,
                factoryProvider: MatchClientInitializer.StreamingHubClientFactoryProvider);
        }
        finally
        {
            // Restored before the await below. Otherwise the rest of the test could itself be
            // posted to a queue that runs nothing until Take is called.
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        await connecting;
        server.Respond("92D2F5AE7B8CC0");
        var posted = context.Take();
        // The push has been decoded and posted, but the receiver must not be called until the
        // context runs the work.
        Assert.Empty(receiver.Calls);
        posted();
        Assert.Equal(nameof(IGamingHubReceiver.OnPlayersDoneLoadStage), receiver.Next().Name);
    }

    [Fact]
    public async Task Stream_end_fails_pending_calls_and_completes_the_wait()
    {
        var hub = await ConnectAsync();
        // Never answered, so it is still pending when the stream ends.
        var move = hub.MoveAsync(new PlayerInstanceData());
        server.EndStream();
        // The limit makes a wait that never completes fail the test instead of hanging it.
        await hub.WaitForDisconnect().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(StatusCode.Unavailable, (await Assert.ThrowsAsync<RpcException>(() => move)).StatusCode);
        // A call made after the end must fail with the same status and not wait for an answer that
        // cannot come.
        Assert.Equal(StatusCode.Unavailable, (await Assert.ThrowsAsync<RpcException>(() => hub.LeaveAsync())).StatusCode);
    }

    /// <summary>
    /// A missing header and a wrong number are both refused while connecting, with the same status
    /// but a different reason in the detail.
    /// </summary>
    [Theory]
    [InlineData(null, "failed to negotiate")]
    [InlineData("3", "version mismatch")]
    public async Task Server_without_the_right_version_header_is_refused(string? version, string reason)
    {
        // Uses its own invoker, because the shared one announces the default version.
        var wrongServer = new FakeHubCallInvoker(version);
        var error = await Assert.ThrowsAsync<RpcException>(() => StreamingHubClient.ConnectAsync<IGamingHub, IGamingHubReceiver>(
            wrongServer, receiver, serializerOptions: Options, factoryProvider: MatchClientInitializer.StreamingHubClientFactoryProvider));
        Assert.Equal(StatusCode.Internal, error.StatusCode);
        Assert.Contains(reason, error.Status.Detail);
    }

    /// <summary>A main-thread stand-in: holds posted work until the test runs it.</summary>
    private sealed class QueueingContext : SynchronizationContext
    {
        /// <summary>
        /// A blocking collection, since the client may post from its reader's thread while the test
        /// waits in Take.
        /// </summary>
        private readonly System.Collections.Concurrent.BlockingCollection<Action> posted = [];

        /// <summary>
        /// Queues the callback together with its state and runs nothing.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) => posted.Add(() => d(state));

        public Action Take()
        {
            // Waits up to 10 seconds, as the push arrives asynchronously, then fails with a clear
            // message.
            Assert.True(posted.TryTake(out var action, TimeSpan.FromSeconds(10)), "nothing was posted");
            return action;
        }
    }
}
