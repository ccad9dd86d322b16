/*
 * Checks voice chat from joining a room to muting and asking for the microphone, by reading the
 * calls that reach the voice service. Start wires the manager to a LocalVoiceService, a
 * permission, a user and a room lookup, then awaits InitializeAsync, so each call list begins with
 * "initialize". The manager turns joins, leaves and permission answers into service calls, and
 * VoiceChatHandler connects two toggles and a status text to it. Work that follows a permission
 * answer needs a test step before its result is checked.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Tests.Content;

public class VoiceChatTests
{
    private const string Room = "0f8fad5b-d9cb-469f-a165-70867728950e";

    /// <summary>A permission that answers only when the test says so.</summary>
    private sealed class AskedPermission : IMicrophonePermission
    {
        public bool Granted { get; set; }

        public List<string> Asked { get; } = [];

        /// <summary>
        /// Null until something is asked. The callbacks are only stored, so a test can look at the
        /// state between question and answer and then choose the answer itself.
        /// </summary>
        public (Action<string> Granted, Action<string> Denied)? Pending { get; private set; }

        public bool IsGranted(string permission) => Granted;

        public void Request(string permission, Action<string> onGranted, Action<string> onDenied)
        {
            Asked.Add(permission);
            Pending = (onGranted, onDenied);
        }
    }

    /// <summary>
    /// The replacements are set before InitializeAsync runs. A null room means that the player is
    /// in none, and without a given permission the desktop one is used.
    /// </summary>
    private static (VoiceChatManager Manager, LocalVoiceService Service) Start(TestHost test, string? room = Room, IMicrophonePermission? permission = null)
    {
        var manager = new GameObject("Voice").AddComponent<VoiceChatManager>();
        var service = new LocalVoiceService();
        manager.VoiceService = service;
        manager.Permission = permission ?? new DesktopMicrophonePermission();
        manager.UserData = () => new NakamaUserData { Id = "user-1", DisplayName = "Racer" };
        manager.CurrentRoomId = () => room;
        test.Await(manager.InitializeAsync);
        return (manager, service);
    }

    [Fact]
    public void AJoinLogsInFirstAndALeaveEndsWithALogoutWithTheParticipantsKept()
    {
        using var test = new TestHost(ui: false);
        var (manager, service) = Start(test);

        test.Await(() => manager.JoinGroupChannelAsync(Room));
        // Participants are keyed by user id, and the local player is among them right after
        // joining, under the name from UserData.
        Assert.Equal("Racer", manager.VoiceMap["user-1"].DisplayName);
        test.Await(() => manager.LeaveGroupChannelAsync(Room));

        // The order is the rule here: login before join, and logout only after the channel has
        // been left.
        Assert.Equal(["initialize", "login user-1", "join " + Room, "leave " + Room, "logout"], service.Calls);
        Assert.Empty(manager.VoiceMap);
        // The local service reaches nobody else, so the manager says so both in the log and in its
        // status text.
        Assert.Contains(test.Warnings, w => w.StartsWith("Voice chat is not connected", StringComparison.Ordinal));
        Assert.Equal(VoiceChatManager.NotConnectedKey, manager.StatusText);
    }

    [Fact]
    public void LeavingAllChannelsWithoutALoginSendsNoLogout()
    {
        using var test = new TestHost(ui: false);
        var (manager, service) = Start(test);
        test.Await(manager.LeaveAllChannelsAsync);
        // The service is still told to leave all channels, but a logout is only sent after a
        // login.
        Assert.Equal(["initialize", "leave all"], service.Calls);
    }

    [Fact]
    public void AJoinWithoutASignedInPlayerFailsBeforeAnythingIsSent()
    {
        using var test = new TestHost(ui: false);
        var (manager, service) = Start(test);
        // The user is taken away after start-up, so the failure belongs to the join; the call list
        // then shows that neither login nor join went out.
        manager.UserData = () => null;
        Assert.Throws<InvalidOperationException>(() => test.Await(() => manager.JoinGroupChannelAsync(Room)));
        Assert.Equal(["initialize"], service.Calls);
    }

    [Fact]
    public void TogglesThatAreOnMuteAtOnceAndASecondSetUpLeavesOneListenerEach()
    {
        using var test = new TestHost(ui: false);
        var (manager, service) = Start(test);
        var mic = new GameObject("Mic").AddComponent<Toggle>();
        var sound = new GameObject("Sound").AddComponent<Toggle>();
        var status = new GameObject("Status").AddComponent<Text>();
        // Switched on before the handler exists and without an event, so only the handler's own
        // set-up can apply the mute.
        mic.SetIsOnWithoutNotify(true);
        var handler = new VoiceChatHandler(mic, sound, status, manager);

        test.Await(handler.InitializeAsync);
        // The second set-up must not stack listeners, or each later switch would be handled twice.
        test.Await(handler.InitializeAsync);

        Assert.True(service.IsInputMuted);
        Assert.False(service.IsOutputMuted);
        Assert.Equal(1, mic.OnValueChanged.ListenerCount);
        Assert.Equal(1, sound.OnValueChanged.ListenerCount);
        Assert.Equal("voice_not_connected", status.Value);
        Assert.True(manager.IsMicrophone);

        // A toggle that is on means muted, for the sound as well as for the microphone.
        sound.IsOn = true;
        mic.IsOn = false;
        Assert.True(service.IsOutputMuted);
        Assert.False(service.IsInputMuted);

        handler.Interactable(false);
        Assert.False(mic.Interactable || sound.Interactable);
    }

    [Fact]
    public void AMicrophoneSwitchWithoutPermissionAsksMutesAtOnceAndAGrantRejoinsTheRoom()
    {
        using var test = new TestHost(ui: false);
        var permission = new AskedPermission();
        var (manager, service) = Start(test, permission: permission);
        test.Await(() => manager.JoinGroupChannelAsync(Room));
        var handler = new VoiceChatHandler(new GameObject("Mic").AddComponent<Toggle>(), new GameObject("Sound").AddComponent<Toggle>(), manager: manager);
        test.Await(handler.InitializeAsync);
        // Skips the calls made by the first join and the handler's set-up, so that only those
        // caused by the grant are compared.
        var before = service.Calls.Count;

        handler.MicToggle.IsOn = true;
        // The mute does not wait for the answer; it is in place while the question is still open.
        Assert.True(service.IsInputMuted);
        Assert.Equal([VoiceChatManager.MicrophonePermission], permission.Asked);

        permission.Pending!.Value.Granted(VoiceChatManager.MicrophonePermission);
        test.Step();
        Assert.True(manager.IsMicrophone);
        // A grant rebuilds the whole session: leave everything, log out, log in and join the room
        // given by CurrentRoomId again.
        Assert.Equal(["leave all", "logout", "login user-1", "join " + Room], service.Calls.Skip(before));
    }

    [Fact]
    public void AGrantThatArrivesAfterLeavingTheRoomJoinsNothing()
    {
        using var test = new TestHost(ui: false);
        var permission = new AskedPermission();
        // With a null room the grant still leaves all channels, but there is nothing to rejoin,
        // and without an earlier login no logout follows.
        var (manager, service) = Start(test, room: null, permission: permission);
        manager.CheckPermission(VoiceChatManager.OperatingSystem.Android);
        permission.Pending!.Value.Granted(VoiceChatManager.MicrophonePermission);
        test.Step();
        Assert.Equal(["initialize", "leave all"], service.Calls);
    }

    /// <summary>
    /// An unknown system asks for permission just as Android does, so both have an answer pending
    /// here.
    /// </summary>
    [Theory]
    [InlineData(VoiceChatManager.OperatingSystem.Android)]
    [InlineData(VoiceChatManager.OperatingSystem.Unknow)]
    public void ADenialLeavesTheFlagOffChangesNothingElseAndIsLogged(VoiceChatManager.OperatingSystem system)
    {
        using var test = new TestHost(ui: false);
        var permission = new AskedPermission();
        var (manager, service) = Start(test, permission: permission);
        manager.CheckPermission(system);
        permission.Pending!.Value.Denied(VoiceChatManager.MicrophonePermission);
        test.Step();
        Assert.False(manager.IsMicrophone);
        Assert.Equal(["initialize"], service.Calls);
        var line = Assert.Single(test.LogSink.Entries, e => e.Message.Contains("Microphone permission denied", StringComparison.Ordinal));
        // A refusal is the player's choice and not a fault, so it is logged as information.
        Assert.Equal(LogLevel.Info, line.Level);
    }
}
