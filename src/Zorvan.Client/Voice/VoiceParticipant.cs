namespace Zorvan.Client.Voice;

/// <summary>A player heard in a voice channel, by the back-end user id they logged in with.</summary>
public sealed record VoiceParticipant(string PlayerId, string DisplayName, string Channel);
