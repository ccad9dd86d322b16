namespace Zorvan.Shared.Nakama;

/// <summary>Game modes shared by the match records and the back-end records.</summary>
public enum GameMode
{
    GameModeNone = 0,
    GameModeSolo = 1,
    GameModeTeam = 2,
    GameModeSurvivor = 3,
}
