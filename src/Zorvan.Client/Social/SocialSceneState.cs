namespace Zorvan.Client.Social;

/// <summary>The lists of the Social screen, one per tab; the panel shows one at a time.</summary>
public enum SocialSceneState
{
    None = 0,
    Friend = 1,
    FindFriend = 2,
    Sending = 3,
    Request = 4,
    RaceFriends = 5,
}
