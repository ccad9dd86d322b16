namespace Zorvan.Client.Content;

/// <summary>One downloadable bundle of a remote catalogue: a zip holding a catalogue file and its assets.</summary>
public sealed record RemoteBundle(string Label, string File, long Size, string Sha256);
