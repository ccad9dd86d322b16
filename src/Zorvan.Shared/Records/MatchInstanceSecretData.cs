namespace Zorvan.Shared;

/// <summary>The server's pairing of a room with its password.</summary>
public class MatchInstanceSecretData
{
    public Guid RoomId;
    public string? Password;
}
