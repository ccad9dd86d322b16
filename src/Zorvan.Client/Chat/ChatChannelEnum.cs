namespace Zorvan.Client.Chat;

/// <summary>
/// The kind of a chat channel. Its member names are part of two formats: the suffix of room names
/// ("{roomId}_Room") and of message content keys ("{channelId}_World"); do not rename them.
/// </summary>
public enum ChatChannelEnum
{
    None = 0,
    World = 1,
    Zone = 2,
    Private = 3,
    Room = 4,
    Guild = 5,
    System = 6,
}
