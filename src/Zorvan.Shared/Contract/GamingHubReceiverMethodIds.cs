/*
 * Gives each server push of the match hub its number on the wire, one entry for each method of
 * IGamingHubReceiver under the same name. A push is recognised by this number, so values within
 * the table must differ from each other.
 */
namespace Zorvan.Shared;

/// <summary>Ids of the <see cref="IGamingHubReceiver"/> pushes, a table of their own: they are never compared with call ids.</summary>
public static class GamingHubReceiverMethodIds
{
    /// <summary>
    /// The chat hub's OnJoin has the same number but another payload: a single name there, a player
    /// and a match here. The id alone does not tell how to read the data.
    /// </summary>
    public const int OnJoin = -1297457280;
    public const int OnLeave = 532410095;
    public const int OnKick = -1274896258;
    public const int OnMatchUpdate = 289139472;
    public const int OnMatchStart = 155894467;
    public const int OnPlayersDoneLoadStage = -173114484;
    public const int OnMatchSettingUpdate = -1810079978;
    public const int OnObstacleCooldownStart = -334142528;
    public const int OnObstacleCooldownEnd = -109938303;
    public const int OnItemInGameCoolDownStart = -1267290131;
    public const int OnItemInGameCoolDownEnd = 1743554388;
    public const int OnSelfFinish = 1374679157;
    public const int OnMatchFinished = -1630356353;
    public const int OnUseSelfItem = 1469215070;
    public const int OnEffectByItem = 1874222415;
    public const int SpawnItem = -1498648665;
    public const int DeleteSpawnedItem = -1203085961;
    public const int ShowPlayerStatus = 366117395;
    public const int OnFloorFadedActive = -431615794;
    public const int OnFloorFadedUpdate = -2045007843;
    public const int OnFloorFadedReset = 910073355;
    public const int OnPlayerImmortal = 2095558372;
}
