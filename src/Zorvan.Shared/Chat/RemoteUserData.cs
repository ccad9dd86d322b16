namespace Zorvan.Shared.Chat;

/// <summary>A chat user as the client names itself; the server keeps its own record of who a connection is.</summary>
public class RemoteUserData
{
    public string? Id;
    public string? UserName;
    public Guid ConnectionId;
}
