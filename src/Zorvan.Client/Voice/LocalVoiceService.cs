/*
 * Keeps voice logins and channel membership in memory and hands back tasks that are already
 * finished. The calls need an order: InitializeAsync, then LoginAsync, then the joins; one made
 * too early comes back as a failed task. The public channel methods end in Join and Leave, which
 * raise the participant events for the logged-in player when the joined set really changes.
 */
using Zorvan.Engine;

namespace Zorvan.Client.Voice;

/// <summary>
/// The voice service of this build: the hosted service cannot be reached, so it keeps logins, channels named by the
/// room id and their participants here, carries no sound, and says so once when it starts.
/// </summary>
public sealed class LocalVoiceService : IVoiceService
{
    private const int KeptCalls = 64;

    /// <summary>
    /// Compared ordinally, so "Room" and "room" are two channels. JoinedChannels exposes this same
    /// set, so a reader sees later joins and leaves.
    /// </summary>
    private readonly HashSet<string> joined = new(StringComparer.Ordinal);
    private readonly List<string> calls = [];
    /// <summary>
    /// Null means logged out; IsLoggedIn and the checks in Join and Leave all rest on this field.
    /// </summary>
    private string? playerId;
    private string? displayName;
    private bool initialized;

    public bool IsConnected => false;

    public bool IsLoggedIn => playerId is not null;

    public bool IsInputMuted { get; private set; }

    public bool IsOutputMuted { get; private set; }

    public IReadOnlyCollection<string> JoinedChannels => joined;

    /// <summary>The latest calls made to the service, in order, for whoever needs to see the conversation.</summary>
    public IReadOnlyList<string> Calls => calls;

    public event Action<VoiceParticipant>? ParticipantAdded;

    public event Action<VoiceParticipant>? ParticipantRemoved;

    public Task InitializeAsync()
    {
        Record("initialize");
        initialized = true;
        Log.Warning("Voice chat is not connected: no voice service can be reached from this build; room channels are kept locally and carry no sound.");
        return Task.CompletedTask;
    }

    public Task LoginAsync(string playerId, string displayName, bool textToSpeech)
    {
        if (!initialized)
        {
            return Task.FromException(new InvalidOperationException("The voice service is not initialised."));
        }
        if (string.IsNullOrEmpty(playerId))
        {
            return Task.FromException(new ArgumentException("A voice login needs the player's id.", nameof(playerId)));
        }
        Record("login " + playerId);
        this.playerId = playerId;
        this.displayName = displayName;
        return Task.CompletedTask;
    }

    public Task LogoutAsync()
    {
        Record("logout");
        // Joined channels stay in the set. Leave them before logging out, as VoiceChatManager
        // does, because Leave needs the id to raise ParticipantRemoved.
        playerId = null;
        return Task.CompletedTask;
    }

    public Task JoinGroupChannelAsync(string channel, bool audioOnly) => Join("join " + channel, channel);

    public Task JoinEchoChannelAsync(string channel, bool audioOnly) => Join("echo " + channel, channel);

    public Task LeaveChannelAsync(string channel)
    {
        Record("leave " + channel);
        Leave(channel);
        return Task.CompletedTask;
    }

    public Task LeaveAllChannelsAsync()
    {
        Record("leave all");
        // Walks a copy, because Leave takes entries out of joined and runs event handlers between
        // steps.
        foreach (var channel in joined.ToList())
        {
            Leave(channel);
        }
        return Task.CompletedTask;
    }

    public void MuteInputDevice() => IsInputMuted = true;

    public void UnmuteInputDevice() => IsInputMuted = false;

    public void MuteOutputDevice() => IsOutputMuted = true;

    public void UnmuteOutputDevice() => IsOutputMuted = false;

    public IReadOnlyList<string> MicrophoneDevices() => [];

    private void Record(string call)
    {
        // Drops the oldest entry once the list is full: the 65th call pushes out the first, and
        // the count stays at 64.
        if (calls.Count == KeptCalls)
        {
            calls.RemoveAt(0);
        }
        calls.Add(call);
    }

    private Task Join(string call, string channel)
    {
        if (playerId is null)
        {
            return Task.FromException(new InvalidOperationException("Join before login: the voice service needs a login first."));
        }
        ArgumentException.ThrowIfNullOrEmpty(channel);
        Record(call);
        // Add is false for a channel already joined, so a repeated join is recorded but announces
        // nobody twice.
        if (joined.Add(channel))
        {
            ParticipantAdded?.Invoke(new VoiceParticipant(playerId, displayName ?? string.Empty, channel));
        }
        return Task.CompletedTask;
    }

    private void Leave(string channel)
    {
        // The removal runs before the login check, so after a logout a channel still leaves the
        // set, only without an event. A channel that was not joined changes nothing.
        if (joined.Remove(channel) && playerId is not null)
        {
            ParticipantRemoved?.Invoke(new VoiceParticipant(playerId, displayName ?? string.Empty, channel));
        }
    }
}
