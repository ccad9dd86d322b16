namespace Zorvan.Shared;

/// <summary>Phase of a match; only the server moves a match from one state to the next.</summary>
public enum MatchState
{
    None = 0,
    GameLobby = 1,
    PlayerLoadStage = 2,
    CountDownStart = 3,
    Playing = 4,
    SubmitMatch = 5,
    Ending = 6,
}
