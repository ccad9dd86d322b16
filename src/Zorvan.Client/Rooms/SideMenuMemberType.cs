namespace Zorvan.Client.Rooms;

/// <summary>How a member's row of the waiting room's member list is drawn.</summary>
public enum SideMenuMemberType
{
    None = 0,

    /// <summary>The host's row: the host badge.</summary>
    Master = 1,

    /// <summary>Another member's row as the host sees it: with a kick button.</summary>
    Joined = 2,

    /// <summary>A member's row as a guest sees it.</summary>
    Player = 3,
}
