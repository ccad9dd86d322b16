using Zorvan.Engine;

namespace Zorvan.Client.Voice;

/// <summary>
/// Room voice chat: every join logs in first and every leave ends with a logout; the channel is named by the room id.
/// Participants of the joined channels are kept by player id. The microphone permission is asked when missing.
/// </summary>
public class VoiceChatManager : Behaviour
{
    public const string MicrophonePermission = "android.permission.RECORD_AUDIO";
    public const string NotConnectedKey = "voice_not_connected";

    public enum OperatingSystem
    {
        Unknow = 0,
        Android = 1,
        iOS = 2,
    }

    private readonly Dictionary<string, VoiceParticipant> voiceMap = new(StringComparer.Ordinal);
    private bool isMicrophone;

    public IVoiceService VoiceService { get; set; } = new LocalVoiceService();

    public IMicrophonePermission Permission { get; set; } = new DesktopMicrophonePermission();

    /// <summary>The texts of the status line; handed in by the composition root.</summary>
    public LocalizationManager? Texts { get; set; }

    /// <summary>The signed-in player; the composition root hands in the back end's user data.</summary>
    public Func<NakamaUserData?> UserData { get; set; } = static () => null;

    /// <summary>The id of the room the player is in now, or nothing outside a room.</summary>
    public Func<string?> CurrentRoomId { get; set; } = static () => null;

    public bool IsMicrophone => isMicrophone;

    public IReadOnlyDictionary<string, VoiceParticipant> VoiceMap => voiceMap;

    public bool IsInitialized { get; private set; }

    /// <summary>The text a voice screen shows beside its toggles; empty while voice is really connected.</summary>
    public string StatusText =>
        VoiceService.IsConnected ? string.Empty : Texts?.GetLocalization(NotConnectedKey) ?? NotConnectedKey;

    public async Task InitializeAsync()
    {
        await VoiceService.InitializeAsync();
        Trace("Voice service initialized");
        CheckMicrophoneDevices();
        VoiceService.ParticipantAdded += OnParticipantAddedToChannel;
        VoiceService.ParticipantRemoved += OnParticipantRemovedFromChannel;
        IsInitialized = true;
    }

    public async Task JoinGroupChannelAsync(string roomId)
    {
        ArgumentException.ThrowIfNullOrEmpty(roomId);
        await LoginToVoiceServiceAsync(UserData() ?? throw new InvalidOperationException("No signed-in player to log in to voice chat with."));
        await VoiceService.JoinGroupChannelAsync(roomId, audioOnly: true);
    }

    public async Task LeaveGroupChannelAsync(string roomId)
    {
        await VoiceService.LeaveChannelAsync(roomId);
        await LogoutFromVoiceServiceAsync();
    }

    public async Task LeaveAllChannelsAsync()
    {
        await VoiceService.LeaveAllChannelsAsync();
        await LogoutFromVoiceServiceAsync();
    }

    public Task JoinEchoChannelAsync(string roomId) => VoiceService.JoinEchoChannelAsync(roomId, audioOnly: true);

    public Task CheckHasPermissionAsync()
    {
        isMicrophone = CheckIsUserAuthor();
        return Task.CompletedTask;
    }

    public void CheckPermission(OperatingSystem system) => CheckPermissionAsync(system).Forget("Asking for the microphone");

    /// <summary>Leaves every channel and joins the current room's again, when the player is still in a room.</summary>
    public void FetchGroupChannel() => FetchGroupChannelAsync().Forget("Joining the room's voice channel again");

    public async Task FetchGroupChannelAsync()
    {
        await LeaveAllChannelsAsync();
        // The answer to a permission request can come after the player has left the room.
        if (CurrentRoomId() is not { Length: > 0 } roomId)
        {
            Trace("Not in a room: no voice channel to join again.");
            return;
        }
        JoinGroupChannelAsync(roomId).Forget("Joining voice channel " + roomId);
    }

    public bool CheckIsUserAuthor() => Permission.IsGranted(MicrophonePermission);

    public void OnPermissionGranted(string permission)
    {
        Trace("Microphone permission granted.");
        isMicrophone = true;
        FetchGroupChannel();
    }

    public void OnPermissionDenied(string permission)
    {
        LogDenied();
        isMicrophone = false;
    }

    public void OnParticipantAddedToChannel(VoiceParticipant participant) => voiceMap[participant.PlayerId] = participant;

    public void OnParticipantRemovedFromChannel(VoiceParticipant participant) => voiceMap.Remove(participant.PlayerId);

    protected override void OnDestroy()
    {
        if (IsInitialized)
        {
            VoiceService.ParticipantAdded -= OnParticipantAddedToChannel;
            VoiceService.ParticipantRemoved -= OnParticipantRemovedFromChannel;
        }
    }

    private async Task CheckPermissionAsync(OperatingSystem system)
    {
        if (system == OperatingSystem.Android)
        {
            Permission.Request(MicrophonePermission, OnPermissionGranted, OnPermissionDenied);
            Trace($"Microphone permission: {isMicrophone}");
            return;
        }
        var granted = await RequestMicrophonePermission();
        isMicrophone = granted;
        Trace($"Microphone permission: {isMicrophone}");
    }

    private Task<bool> RequestMicrophonePermission()
    {
        var answer = new TaskCompletionSource<bool>();
        Permission.Request(MicrophonePermission, _ => answer.TrySetResult(true), _ => answer.TrySetResult(false));
        return answer.Task.ContinueWith(task =>
        {
            if (task.Result)
            {
                Trace("Microphone permission granted.");
                FetchGroupChannel();
            }
            else
            {
                LogDenied();
            }
            return task.Result;
        }, TaskScheduler.FromCurrentSynchronizationContext());
    }

    private async Task LoginToVoiceServiceAsync(NakamaUserData user) =>
        await VoiceService.LoginAsync(user.Id ?? throw new InvalidOperationException("The signed-in player has no id."), user.DisplayName ?? string.Empty, textToSpeech: false);

    private async Task LogoutFromVoiceServiceAsync()
    {
        if (VoiceService.IsLoggedIn)
        {
            await VoiceService.LogoutAsync();
        }
    }

    private void CheckMicrophoneDevices()
    {
        foreach (var device in VoiceService.MicrophoneDevices())
        {
            Trace("Microphone device: " + device);
        }
    }

    private static void Trace(string message) => Log.Debug(message);

    // The player's choice, not a fault: one line at the usual level, so it can be found when voice stays silent.
    private static void LogDenied() => Log.Info("Microphone permission denied: voice chat stays muted.");
}
