namespace Zorvan.Client.Voice;

/// <summary>
/// The voice service the room chat talks to: log in, join and leave audio group channels, mute the microphone and
/// the others' voices, and hear who is in the joined channels.
/// </summary>
public interface IVoiceService
{
    /// <summary>Whether voices really travel; false for a service that only keeps the room's channel locally.</summary>
    bool IsConnected { get; }

    bool IsLoggedIn { get; }

    bool IsInputMuted { get; }

    bool IsOutputMuted { get; }

    IReadOnlyCollection<string> JoinedChannels { get; }

    event Action<VoiceParticipant>? ParticipantAdded;

    event Action<VoiceParticipant>? ParticipantRemoved;

    Task InitializeAsync();

    Task LoginAsync(string playerId, string displayName, bool textToSpeech);

    Task LogoutAsync();

    Task JoinGroupChannelAsync(string channel, bool audioOnly);

    Task JoinEchoChannelAsync(string channel, bool audioOnly);

    Task LeaveChannelAsync(string channel);

    Task LeaveAllChannelsAsync();

    void MuteInputDevice();

    void UnmuteInputDevice();

    void MuteOutputDevice();

    void UnmuteOutputDevice();

    IReadOnlyList<string> MicrophoneDevices();
}
