using Nakama;

namespace Zorvan.Client.Backend;

/// <summary>One joined chat channel, kept so that a reconnect can join it again.</summary>
public class NakamaChatConnectionData
{
    public ChannelType ChannelType { get; set; }

    public IChannel? Channel { get; set; }

    public bool Persistence { get; set; }

    public bool Hidden { get; set; }

    /// <summary>
    /// What the join named: the room name, or the other user's id of a direct channel, or the group id. A direct
    /// channel reports no room name, so this is what a rejoin asks for.
    /// </summary>
    public string Target { get; set; } = string.Empty;

    public string? Id => Channel?.Id;

    public string? RoomName => Channel?.RoomName;
}
