namespace Zorvan.Client.Backend;

/// <summary>The back end's friend states, used to filter the friend list.</summary>
public enum FriendState
{
    Mutual = 0,
    OutGoingPending = 1,
    InComingPending = 2,
    Blocked = 3,
}
