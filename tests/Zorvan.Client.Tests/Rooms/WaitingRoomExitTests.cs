/*
 * Takes players out of a waiting room while something they depend on fails, and checks that they
 * reach the right screen with nothing left over. One test stops the match server under a host; the
 * other gives a guest a voice service that refuses every leave. Both open LobbyPlayers in a
 * MatchWorld and run it until a condition holds, since screens, chat and voice change over several
 * steps. The refusing service, RefusingLeaves, passes everything except the two leave calls on to
 * the real one.
 */
using Zorvan.Client.Tests.Match;
using Zorvan.Engine;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Rooms;

/// <summary>Ways out of the waiting room and what they leave behind, against both local servers.</summary>
public class WaitingRoomExitTests
{
    /// <summary>
    /// The cast holds while the player still has the local service; once a RefusingLeaves is in
    /// place it would throw, so the second test goes through VoiceOf.
    /// </summary>
    private static LocalVoiceService Voice(LobbyPlayer player) => (LocalVoiceService)player.Client.Game.VoiceChatManager.VoiceService;

    private static IVoiceService VoiceOf(LobbyPlayer player) => player.Client.Game.VoiceChatManager.VoiceService;

    [Fact]
    public void A_lost_match_connection_takes_the_waiting_room_to_the_main_menu_out_of_the_room_s_voice_channel()
    {
        using var world = MatchWorld.Start();
        var host = LobbyPlayer.Open(world, "Anna");
        host.CreateRoom();
        // The voice channel is named after the room's id in its hyphenated form. The name is taken
        // while the player is still in the room.
        var channel = host.Match.RoomId.ToString("D");
        world.RunUntil(() => Voice(host).JoinedChannels.Contains(channel), "the room's voice channel joined");

        world.StopMatchServer();
        // The screen, its readiness and the popup are awaited together, because the screen can
        // change before its scene is ready or the message is open.
        world.RunUntil(() => host.Navigator == State.MainGame && host.List.Find<MainGameScene>() is { IsReady: true } && host.Popup.IsOpen, "the main menu with its message");
        Assert.Equal(host.Text("sorry_timeout"), host.Popup.Message!.Value);
        Assert.Empty(Voice(host).JoinedChannels);
        Assert.False(Voice(host).IsLoggedIn);
    }

    [Fact]
    public void A_voice_channel_that_cannot_be_left_keeps_nobody_in_the_room_back_takes_the_guest_out_to_the_room_list()
    {
        using var world = MatchWorld.Start();
        var host = LobbyPlayer.Open(world, "Anna");
        var guest = LobbyPlayer.Open(world, "Boris");
        // Boris's voice service lets him join but refuses every leave, as a voice host gone away would.
        var voice = new RefusingLeaves(VoiceOf(guest));
        // The swap has to come before Join: the voice channel is then joined through the wrapper,
        // and the later leave meets the refusal.
        guest.Client.Game.VoiceChatManager.VoiceService = voice;
        host.CreateRoom();
        guest.Join(host);
        var roomChat = GameLobbyScene.RoomChatName(host.Match.RoomId);
        world.RunUntil(() => voice.JoinedChannels.Count == 1 && host.Members.Rows.Count == 2, "Boris in the room and its voice channel");

        guest.Tap(guest.Lobby.Header!.BackButton);
        world.RunUntil(() => guest.Navigator == State.RunningRoom && guest.List.Find<RunningRoomScene>() is { IsReady: true } && guest.List.IsUncovered, "Boris on the room list");
        Assert.Null(guest.Client.Network.CurrentMatchInstance);
        Assert.Null(guest.Client.Game.NakamaChatManager.GetChannelByRoomName(roomChat));
        Assert.Equal(0, guest.Client.Host.Components.Of<CharacterEntity>().Count);
        // Without this check the test could pass because no leave was ever tried, and it would
        // prove nothing about a failing one.
        Assert.True(voice.RefusedLeaves > 0, "the voice leave was tried");
        // The room itself is left as well: the host's list falls to one row and the count to
        // "01/06", although the voice channel was never released.
        world.RunUntil(() => host.Members.Rows.Count == 1 && host.Menu.PlayerAmountText!.Value == "01/06", "Boris gone from Anna's room");
    }

    /// <summary>A voice service that joins as the local one does and fails every leave.</summary>
    private sealed class RefusingLeaves(IVoiceService inner) : IVoiceService
    {
        public int RefusedLeaves { get; private set; }

        public bool IsConnected => inner.IsConnected;

        public bool IsLoggedIn => inner.IsLoggedIn;

        public bool IsInputMuted => inner.IsInputMuted;

        public bool IsOutputMuted => inner.IsOutputMuted;

        /// <summary>
        /// Since no leave reaches the inner service, a channel joined there stays listed after the
        /// refusal.
        /// </summary>
        public IReadOnlyCollection<string> JoinedChannels => inner.JoinedChannels;

        /// <summary>
        /// Handlers are attached to the inner service itself, so its participants are announced
        /// through this wrapper without any relay, and removing a handler works the same way.
        /// </summary>
        public event Action<VoiceParticipant>? ParticipantAdded
        {
            add => inner.ParticipantAdded += value;
            remove => inner.ParticipantAdded -= value;
        }

        public event Action<VoiceParticipant>? ParticipantRemoved
        {
            add => inner.ParticipantRemoved += value;
            remove => inner.ParticipantRemoved -= value;
        }

        public Task InitializeAsync() => inner.InitializeAsync();

        public Task LoginAsync(string playerId, string displayName, bool textToSpeech) => inner.LoginAsync(playerId, displayName, textToSpeech);

        public Task LogoutAsync() => inner.LogoutAsync();

        public Task JoinGroupChannelAsync(string channel, bool audioOnly) => inner.JoinGroupChannelAsync(channel, audioOnly);

        public Task JoinEchoChannelAsync(string channel, bool audioOnly) => inner.JoinEchoChannelAsync(channel, audioOnly);

        public Task LeaveChannelAsync(string channel) => Refuse();

        public Task LeaveAllChannelsAsync() => Refuse();

        public void MuteInputDevice() => inner.MuteInputDevice();

        public void UnmuteInputDevice() => inner.UnmuteInputDevice();

        public void MuteOutputDevice() => inner.MuteOutputDevice();

        public void UnmuteOutputDevice() => inner.UnmuteOutputDevice();

        public IReadOnlyList<string> MicrophoneDevices() => inner.MicrophoneDevices();

        /// <summary>
        /// The failure comes back as a faulted task, not as a direct throw, so the caller meets it
        /// on awaiting, as with a service that times out. Both leave methods end here and share the
        /// one count.
        /// </summary>
        private Task Refuse()
        {
            RefusedLeaves++;
            return Task.FromException(new TimeoutException("The voice service did not answer."));
        }
    }
}
