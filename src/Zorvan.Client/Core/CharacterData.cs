using Zorvan.Engine;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Core;

/// <summary>One owned character: its stored record, its prototype and the stat bonus of what it wears.</summary>
public class CharacterData
{
    private readonly PlayerCharacterInfo playerCharacterInfo;
    private readonly CharacterPrototype? characterPrototype;
    private readonly PlayerStatusInstanceData statusInstance = new();
    private readonly GameDataManager gameData;
    private readonly ItemEquipManager itemEquipManager;

    public CharacterData(PlayerCharacterInfo info, GameDataManager gameData, ItemEquipManager itemEquipManager)
    {
        playerCharacterInfo = info ?? throw new ArgumentNullException(nameof(info));
        this.gameData = gameData ?? throw new ArgumentNullException(nameof(gameData));
        this.itemEquipManager = itemEquipManager ?? throw new ArgumentNullException(nameof(itemEquipManager));
        if (info.CharacterId is null || gameData.MasterDataContainer.CharacterProtoTypes?.TryGetValue(info.CharacterId, out characterPrototype) != true)
        {
            // Kept with base stats of 0: dropping it would hide a character the server says the player owns.
            Log.Error("Can't find CharacterPrototype for characterId: " + info.CharacterId);
        }

        UpdateEquipmentStatusInstance(info.Equipments);
    }

    public string? Id => playerCharacterInfo.CharacterId;

    public PlayerEquipmentsInfo? PlayerEquipments => playerCharacterInfo.Equipments;

    public PlayerCharacterInfo PlayerCharacterInfo => playerCharacterInfo;

    public CharacterPrototype? CharacterPrototype => characterPrototype;

    public PlayerStatusInstanceData StatusInstance => statusInstance;

    public float MaxSpeed => Base.MaxSpeed + statusInstance.MaxSpeed;

    public float Acceleration => Base.Acceleration + statusInstance.Acceleration;

    public float Control => Base.Control + statusInstance.Control;

    public float Dash => Base.Dash + statusInstance.Dash;

    public float Angry => Base.Angry + statusInstance.Angry;

    public float DashGauge => (characterPrototype?.Status?.Dash.Gauge ?? 0) + statusInstance.DashGauge;

    public float DashMultiplier => (characterPrototype?.Status?.Dash.Multiplier ?? 0) + statusInstance.DashMultiplier;

    public float DashDuration => (characterPrototype?.Status?.Dash.Duration ?? 0) + statusInstance.DashDuration;

    public float AngryGauge => (characterPrototype?.Status?.Angry.Gauge ?? 0) + statusInstance.AngryGauge;

    public float AngryMultiplier => (characterPrototype?.Status?.Angry.Multiplier ?? 0) + statusInstance.AngryMultiplier;

    public float AngryDuration => (characterPrototype?.Status?.Angry.Duration ?? 0) + statusInstance.AngryDuration;

    private BaseStatus Base => characterPrototype?.Status?.Base ?? default;

    /// <summary>
    /// Adds the status of every equipped item. A slot whose instance the player does not hold, or whose item has no
    /// prototype, is skipped with a log line: one bad slot must not lose the rest of a server answer.
    /// </summary>
    public void UpdateEquipmentStatusInstance(PlayerEquipmentsInfo? equipments)
    {
        foreach (var prototypeId in itemEquipManager.ConvertEquipmentInfoToPrototypeIdArray(equipments, true))
        {
            if (string.IsNullOrEmpty(prototypeId))
            {
                Log.Warning($"Character {Id} wears an item instance the player does not hold; its bonus is skipped");
                continue;
            }

            if (gameData.GetItemPrototype(prototypeId)?.Status is { } status)
            {
                UpdateStatusInstance(status);
            }
        }
    }

    /// <summary>The bonus of exactly what <paramref name="equipments"/> holds, in place of the bonus kept so far.</summary>
    public void RecomputeEquipmentStatus(PlayerEquipmentsInfo? equipments)
    {
        statusInstance.MaxSpeed = 0;
        statusInstance.Acceleration = 0;
        statusInstance.Control = 0;
        statusInstance.Dash = 0;
        statusInstance.Angry = 0;
        UpdateEquipmentStatusInstance(equipments);
    }

    /// <summary>Adds the five base values of <paramref name="status"/>, by the rule the match server races with.</summary>
    public void UpdateStatusInstance(Status status)
    {
        ArgumentNullException.ThrowIfNull(status);
        RacerStats.AddBonus(statusInstance, status.Base);
    }
}
