namespace Zorvan.Client.Core;

public partial class SceneNavigator
{
    /// <summary>The screens; each name is also the name of the screen's scene.</summary>
    public enum SceneState
    {
        None = 0,
        Title = 1,
        SelectCharacter = 2,
        MainGame = 3,
        RunningRoom = 4,
        GameLobby = 5,
        Character = 6,
        UserProfile = 7,
        Social = 8,
        Inventory = 9,
        IapShop = 10,
        Game = 11,
        ParkLobby = 12,
        Leaderboard = 13,
    }
}
