namespace Zorvan.Shared.Chat;

/// <summary>Entry into a named chat room, with who is entering.</summary>
public struct JoinRequest
{
    public string? RoomName;
    public RemoteUserData? UserData;
}
