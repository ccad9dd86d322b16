/*
 * Gives each match hub call the number that stands for it on the wire, under the same name as the
 * method in IGamingHub. Client and server must agree on these values, and constants are compiled
 * into the code that uses them, so a change calls for rebuilding both sides.
 */
namespace Zorvan.Shared;

/// <summary>Ids of the <see cref="IGamingHub"/> calls: the FNV-1a hash of each name, fixed here so nothing hashes at run time.</summary>
public static class GamingHubMethodIds
{
    public const int CreateMatchAsync = -281886110;
    /// <summary>
    /// Equal to the chat hub's JoinAsync id, as LeaveAsync is to its namesake, because the hash
    /// covers only the method name. An id is therefore meaningful only within its own hub.
    /// </summary>
    public const int JoinAsync = -733403293;
    public const int QuickJoinAsync = -29246240;
    public const int MatchUpdateSettingAsync = 605585951;
    public const int EnterParkAsync = -1057134485;
    public const int LeaveParkAsync = -1290022004;
    public const int GetPassword = 1086236830;
    public const int KickPlayer = -830104802;
    public const int BackToLobbyAsync = 57088063;
    public const int LeaveAsync = 1368362116;
    public const int MoveAsync = -99261176;
    public const int PlayerReady = -169636297;
    public const int MatchStart = 1745962678;
    public const int PlayerStageLoadDone = -1670274490;
    public const int HitObstacleAsync = 1254000157;
    public const int HitItemInGameAsync = -1938528588;
    public const int HitPlayerObstacleAsync = -173059290;
    public const int SubmitCheckPointAsync = 1937148401;
    public const int SubmitGoalAsync = -2096276406;
    public const int UseItem = -1893813845;
    public const int PlayerEnterFadeFloorEntity = 1559122709;
    public const int PlayerExitFadeFloorEntity = 1536482179;
}
