namespace Zorvan.Client.Social;

/// <summary>The room of the last accepted invitation, kept until the room list reads it; reading resets it, so it is acted on once.</summary>
public sealed class InviteToGameLobbyController
{
    private Guid roomId;

    public Guid RoomId
    {
        get
        {
            var pending = roomId;
            roomId = Guid.Empty;
            return pending;
        }
    }

    /// <summary>Whether an invitation waits, without taking it.</summary>
    public bool HasPendingRoom => roomId != Guid.Empty;

    public void SetInviteGameRoomId(Guid id) => roomId = id;
}
